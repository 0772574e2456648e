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

    /// <summary>The system language in English ("English", "German", ...), from the current UI culture.</summary>
    public static string systemLanguage => System.Globalization.CultureInfo.CurrentUICulture.Parent.EnglishName is { Length: > 0 } n && n != "Invariant Language (Invariant Country)"
        ? n : System.Globalization.CultureInfo.CurrentUICulture.EnglishName;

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
