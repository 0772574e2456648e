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
