using System.Globalization;
using Busline.Engine;

namespace Busline.Game;

/// <summary>How smooth edges are drawn: left to the machine, never, or always with 4× multisampling.</summary>
public enum AntiAliasing { Auto, Off, On }

/// <summary>
/// The picture's settings, from "settings.json" in the data folder: "antiAliasing" ("auto", "off"
/// or "on"; auto smooths edges except on a software renderer, which pays about a third of its
/// frame rate for it), "resolutionScale" (0.5 to 1: the 3D scene is drawn at that fraction of the
/// window's size and stretched to it; the HUD stays sharp) and "drawDistance" ("auto", or metres
/// from 100 to 2000: nothing farther is drawn; auto draws to the fog's end). A value out of range or
/// not understood gives its default and one warning naming the setting.
/// </summary>
public sealed record DisplaySettings(AntiAliasing AntiAliasing, float ResolutionScale, float DrawDistance)
{
    public const string AntiAliasingKey = "antiAliasing", ResolutionScaleKey = "resolutionScale", DrawDistanceKey = "drawDistance";
    public const float MinScale = 0.5f, MinDrawDistance = 100f, MaxDrawDistance = 2000f;

    public static readonly DisplaySettings Default = new(AntiAliasing.Auto, 1f, float.PositiveInfinity);

    /// <summary>The settings of the data folder's "settings.json" (see <see cref="GameSettings"/>).</summary>
    public static DisplaySettings Read() => Parse(key => GameSettings.Get(key, ""));

    /// <summary>The settings from a lookup of raw values ("" for a missing one).</summary>
    public static DisplaySettings Parse(Func<string, string> value)
    {
        var aa = value(AntiAliasingKey).Trim().ToLowerInvariant() switch
        {
            "" or "auto" => AntiAliasing.Auto,
            "off" or "false" or "0" => AntiAliasing.Off,
            "on" or "true" or "4" or "4x" => AntiAliasing.On,
            var other => Warn(AntiAliasingKey, other, "auto, off or on", AntiAliasing.Auto),
        };
        float scale = Number(value(ResolutionScaleKey), ResolutionScaleKey, MinScale, 1f, 1f, allowAuto: false);
        float distance = Number(value(DrawDistanceKey), DrawDistanceKey, MinDrawDistance, MaxDrawDistance, float.PositiveInfinity, allowAuto: true);
        return new DisplaySettings(aa, scale, distance);
    }

    private static float Number(string raw, string key, float min, float max, float fallback, bool allowAuto)
    {
        raw = raw.Trim();
        if (raw.Length == 0 || allowAuto && raw.Equals("auto", StringComparison.OrdinalIgnoreCase)) return fallback;
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max) return v;
        return Warn(key, raw, $"{(allowAuto ? "auto or " : "")}a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", fallback);
    }

    private static T Warn<T>(string key, string raw, string expected, T fallback)
    {
        Log.Warning($"{GameSettings.FileName}: {key} is {expected}, not '{(raw.Length > 20 ? raw[..20] + "..." : raw)}'; using the default.");
        return fallback;
    }
}
