using System.Diagnostics;

namespace Busline.Engine;

/// <summary>The window or virtual screen in pixels; the host sets it every frame.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static bool fullScreen { get; set; }
    /// <summary>The 3D scene is drawn at this fraction of the window (0.5 to 1) and stretched to it; the HUD stays sharp.</summary>
    public static float resolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 1f);
    }
    private static float _resolutionScale = 1f;
    /// <summary>Keep the display awake while playing (a request to the host).</summary>
    public static int sleepTimeout { get; set; }

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset() { width = 1280; height = 720; fullScreen = false; _resolutionScale = 1f; }
}

/// <summary>Services the host provides to the game: quitting, links, device facts.</summary>
public interface IDeviceServices
{
    void OpenUrl(Uri address);
}

/// <summary>Application-level facts and requests (quit, open a link, data folder, language).</summary>
public static class Application
{
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "busline");
    public static bool isFocused { get; internal set; } = true;
    public static bool QuitRequested { get; private set; }
    public static string version => "1.0.0";
    public static string identifier => "com.busline.desktop";
    public static string deviceModel => Environment.OSVersion.Platform + " desktop";
    public static bool isHeadless { get; set; }
    public static IDeviceServices? Device { get; set; }
    /// <summary>Where "the network" can be reached; a setting can switch it off to exercise fallbacks.</summary>
    public static bool internetReachable { get; set; } = true;

    /// <summary>
    /// The system language by its English name ("English", "German", ...): the current UI culture's
    /// language; when that is the invariant culture (a "C" or unset locale, or a build without culture
    /// data) the locale variables LANGUAGE, LC_ALL, LC_MESSAGES and LANG ("ru_RU.UTF-8" is Russian);
    /// "Unknown" when none of them names a language. <see cref="systemLanguageOverride"/> wins when set.
    /// </summary>
    public static string systemLanguage => systemLanguageOverride ?? SystemLanguages.FromEnvironment(
        System.Globalization.CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>A language name to report instead of the machine's (tests, or a command-line choice); null for the machine's.</summary>
    public static string? systemLanguageOverride { get; set; }

    /// <summary>The text last put on the clipboard by the game (headless runs keep it only here); null before any.</summary>
    public static string? clipboardText { get; private set; }

    /// <summary>Writes the system clipboard; set by the desktop host while its window is open.</summary>
    internal static Action<string>? ClipboardWriter { get; set; }

    /// <summary>Puts text on the clipboard, for the player to paste elsewhere.</summary>
    public static void SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        clipboardText = text;
        try { ClipboardWriter?.Invoke(text); }
        catch (Exception e) { Log.Warning($"Could not put text on the clipboard: {e.Message}"); }
    }

    public static void Quit()
    {
        Log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>
    /// Opens a web address in the user's browser. Only http and https are opened, started without a
    /// shell; anything else is refused with a log line.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open a link that is not a web address: {url}");
            return false;
        }
        if (Device != null) { Device.OpenUrl(uri); return true; }
        if (isHeadless) { Log.Info($"Open link (headless, not opened): {uri}"); return true; }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri}: {e.Message}");
            return false;
        }
    }

    internal static void Reset() { QuitRequested = false; isFocused = true; clipboardText = null; }
}

/// <summary>Finds the English name of the user's language from a culture or the POSIX locale variables.</summary>
public static class SystemLanguages
{
    // The languages a locale code may name, by ISO 639-1 code; used when no culture data is at hand.
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["zh"] = "Chinese", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch",
        ["en"] = "English", ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French",
        ["de"] = "German", ["el"] = "Greek", ["he"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "Serbian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["bn"] = "Bengali", ["ta"] = "Tamil",
        ["te"] = "Telugu", ["mr"] = "Marathi", ["ur"] = "Urdu", ["fa"] = "Persian", ["ms"] = "Malay",
    };

    /// <summary>
    /// The English name of the language of <paramref name="culture"/>, or, when it is the invariant
    /// culture, of the first locale variable (read with <paramref name="variable"/>) that names one.
    /// </summary>
    public static string FromEnvironment(System.Globalization.CultureInfo culture, Func<string, string?> variable)
    {
        if (!string.IsNullOrEmpty(culture.Name) && OfCode(culture.TwoLetterISOLanguageName) is { } known) return known;
        if (!string.IsNullOrEmpty(culture.Name))
        {
            var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
            if (!string.IsNullOrEmpty(neutral.Name) && neutral.EnglishName.Length > 0) return neutral.EnglishName;
        }
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // LANGUAGE may list several, "ru:en"; the first wins.
            foreach (var part in value.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (FromLocale(part) is { } lang) return lang;
        }
        return "Unknown";
    }

    /// <summary>The language of a POSIX locale such as "ru_RU.UTF-8", "pt_BR" or "de_DE@euro"; null for "C", "POSIX" or an unknown code.</summary>
    public static string? FromLocale(string locale)
    {
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        return OfCode(end < 0 ? locale : locale[..end]);
    }

    private static string? OfCode(string code) => ByCode.TryGetValue(code, out var n) ? n : null;
}
