using System.Text.Json;

namespace Busline.Game;

/// <summary>The small progress record kept as JSON text under "AdSetupCloudSavedData".</summary>
public sealed class GameData
{
    public int[] ImportantValues = new int[3];
}

public static class PlayerProgress
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static GameData gameData = new();

    /// <summary>Replaces the values with three zeros.</summary>
    public static void Init() => gameData.ImportantValues = new int[3];

    /// <summary>
    /// Every level of both themes, the day town and every bus open in the save (for automation:
    /// the route pilot's runs over all levels, benchmarks of a late level). Cash and experience are
    /// left as they are.
    /// </summary>
    public static void UnlockEverything()
    {
        using var all = Busline.Engine.Storage.PreferenceStore.BeginBatch();
        Busline.Engine.Storage.PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme1, Themes.LevelCount);
        Busline.Engine.Storage.PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2, Themes.LevelCount);
        Busline.Engine.Storage.PreferenceStore.SetInt(StaticVariables.sv_iprefThemeunlocked, 2);
        Busline.Engine.Storage.PreferenceStore.SetString(StaticVariables.sv_sprefBusUnlocked, "1111111111");
        all.Commit();
    }

    /// <summary>The record as stored: {"ImportantValues":[0,0,0]}.</summary>
    public static string ToJson(GameData data) => JsonSerializer.Serialize(data, Json);

    /// <summary>Reads a stored record; null when the text is not a record.</summary>
    public static GameData? FromJson(string text)
    {
        try
        {
            var d = JsonSerializer.Deserialize<GameData>(text, Json);
            if (d?.ImportantValues == null) return null;
            return d;
        }
        catch (JsonException) { return null; }
    }
}
