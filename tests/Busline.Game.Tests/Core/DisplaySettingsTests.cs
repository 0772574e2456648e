/*
 * Checks how display settings are parsed from raw text and how a renderer name is classed as
 * software or hardware. The parsing test hands DisplaySettings.Parse a lookup over a dictionary
 * and listens on the log meanwhile, so one run covers both the resulting values and the warning. A
 * bad value must fall back to its default without disturbing the other settings.
 */
using Busline.Engine;
using Busline.Engine.Raylib;

namespace Busline.Game.Tests.Core;

public class DisplaySettingsTests
{
    /// <summary>
    /// Case does not matter, and empty or "auto" gives the default. The scales 0.2 and 1.5 and the
    /// distance 50 are numbers but out of range, so they warn just like the word "far". NaN has its
    /// own row because it compares false with both limits and could slip through a plain range
    /// check.
    /// </summary>
    [Theory]
    // antiAliasing, resolutionScale, drawDistance -> parsed, and the setting warned about (if any)
    [InlineData("", "", "", AntiAliasing.Auto, 1f, float.PositiveInfinity, null)]
    [InlineData("off", "0.75", "400", AntiAliasing.Off, 0.75f, 400f, null)]
    [InlineData("ON", "0.5", "auto", AntiAliasing.On, 0.5f, float.PositiveInfinity, null)]
    [InlineData("8x", "", "", AntiAliasing.Auto, 1f, float.PositiveInfinity, "antiAliasing")]
    [InlineData("", "0.2", "", AntiAliasing.Auto, 1f, float.PositiveInfinity, "resolutionScale")]
    [InlineData("", "1.5", "", AntiAliasing.Auto, 1f, float.PositiveInfinity, "resolutionScale")]
    [InlineData("", "", "50", AntiAliasing.Auto, 1f, float.PositiveInfinity, "drawDistance")]
    [InlineData("", "", "far", AntiAliasing.Auto, 1f, float.PositiveInfinity, "drawDistance")]
    [InlineData("", "NaN", "", AntiAliasing.Auto, 1f, float.PositiveInfinity, "resolutionScale")]
    public void Settings_AreReadWithDefaults_AndABadValueIsNamedOnce(string aa, string scale, string distance,
        AntiAliasing wantAa, float wantScale, float wantDistance, string? warned)
    {
        var raw = new Dictionary<string, string>
        {
            [DisplaySettings.AntiAliasingKey] = aa,
            [DisplaySettings.ResolutionScaleKey] = scale,
            [DisplaySettings.DrawDistanceKey] = distance,
        };
        var warnings = new List<string>();
        // Keeps only warnings that start with the settings file's name, so unrelated log lines
        // cannot upset the count.
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Warning && line.StartsWith(GameSettings.FileName, StringComparison.Ordinal)) warnings.Add(line); };
        Log.AddSink(sink);
        DisplaySettings s;
        // The sink is registered globally, so it has to be removed even when Parse throws;
        // otherwise it would go on collecting during later tests.
        try { s = DisplaySettings.Parse(k => raw[k]); }
        finally { Log.RemoveSink(sink); }

        Assert.Equal(new DisplaySettings(wantAa, wantScale, wantDistance), s);
        if (warned == null) Assert.Empty(warnings);
        else Assert.Contains(warned, Assert.Single(warnings));
    }

    /// <summary>
    /// The Radeon row contains "LLVM" yet is hardware, so matching on that word alone would
    /// misjudge it.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void ASoftwareRenderer_IsKnownByItsName(string name, bool software) => Assert.Equal(software, GlRenderer.IsSoftware(name));
}
