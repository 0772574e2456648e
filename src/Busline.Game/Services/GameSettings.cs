using System.Text.Json;
using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Addresses, ids and switches the player or a maintainer may change: "settings.json" in the data
/// folder, a flat object of string values. Missing keys and a missing or broken file give the
/// built-in defaults.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Where the game's services server answers unless "servicesBaseUrl" says otherwise.</summary>
    public const string DefaultServicesBaseUrl = "http://127.0.0.1:5080";

    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        ["FacebookPageUrl"] = "https://www.facebook.com/buslinegame",
        ["YouTubeChannelUrl"] = "https://www.youtube.com/@buslinegame",
        ["TwitterPageUrl"] = "https://twitter.com/buslinegame",
        ["InstagramPageUrl"] = "https://www.instagram.com/buslinegame",
        ["PrivacyPolicyUrl"] = "https://busline.example.org/privacy",
        ["servicesBaseUrl"] = DefaultServicesBaseUrl,
    };

    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    /// <summary>The value of a setting, or its built-in default, or <paramref name="fallback"/>.</summary>
    public static string Get(string key, string fallback = "")
    {
        var values = Load();
        if (values.TryGetValue(key, out var v)) return v;
        return Defaults.TryGetValue(key, out var d) ? d : fallback;
    }

    /// <summary>Forgets the loaded file so the next read looks again (tests, a changed data folder).</summary>
    public static void Reload() { _values = null; _loadedFrom = null; }

    private static Dictionary<string, string> Load()
    {
        string path = Path.Combine(Application.persistentDataPath, FileName);
        if (_values != null && _loadedFrom == path) return _values;
        _loadedFrom = path;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return _values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{path}: expected an object of settings; using the defaults.");
                return _values;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) _values[p.Name] = p.Value.GetRawText();
                else Log.Warning($"{path}: setting '{p.Name}' is not a plain value; ignored.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot be read ({e.Message}); using the defaults.");
        }
        return _values;
    }
}
