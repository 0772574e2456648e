namespace Busline.Engine.Web;

/// <summary>
/// The folder for downloaded pictures and documents: "cache" in the data folder. Names come from
/// downloaded documents, so only plain file names are taken — ASCII letters, digits, '.', '-' and
/// '_', at most <see cref="MaxNameLength"/> characters, not "." or "..", not only dots, and none of
/// the device names Windows keeps (CON, NUL, COM1, ... with any extension). Anything else is
/// refused with a warning: no name can reach a file outside the folder.
/// </summary>
public static class WebCache
{
    public const int MaxNameLength = 100;

    private static readonly string[] DeviceNames = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];

    /// <summary>The cache folder, made if it is missing (a folder that cannot be made is logged and still returned).</summary>
    public static string Folder
    {
        get
        {
            string folder = FolderPath;
            TryMakeFolder(folder);
            return folder;
        }
    }

    private static string FolderPath => Path.Combine(Application.persistentDataPath, "cache");

    /// <summary>True for a name the cache takes.</summary>
    public static bool IsPlainName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Length > MaxNameLength) return false;
        bool onlyDots = true;
        foreach (char c in fileName)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
            if (c != '.') onlyDots = false;
        }
        if (onlyDots) return false;
        // Windows opens a device for these, whatever follows the first dot.
        int dot = fileName.IndexOf('.');
        string stem = dot < 0 ? fileName : fileName[..dot];
        foreach (var d in DeviceNames)
            if (stem.Equals(d, StringComparison.OrdinalIgnoreCase)) return false;
        if (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
            && char.IsAsciiDigit(stem[3])) return false;
        return true;
    }

    /// <summary>The full path of a cached file, with the folder made; null (and a warning) for a name that is not plain or when the folder cannot be made.</summary>
    public static string? PathFor(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            Refused(fileName);
            return null;
        }
        string folder = FolderPath;
        return TryMakeFolder(folder) ? Path.Combine(folder, fileName) : null;
    }

    /// <summary>Removes a cached file; false when the name is refused, there was no such file, or it could not be removed.</summary>
    public static bool Delete(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            Refused(fileName);
            return false;
        }
        string path = Path.Combine(FolderPath, fileName);
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete the cached file {fileName}: {e.Message}");
            return false;
        }
    }

    private static bool TryMakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not make the cache folder {folder}: {e.Message}");
            return false;
        }
    }

    private static void Refused(string? fileName)
    {
        string shown = fileName == null ? "(none)" : fileName.Length > 60 ? fileName[..60] + "…" : fileName;
        // A name from a document may carry line breaks meant to forge log lines.
        shown = string.Create(shown.Length, shown, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
        Log.Warning($"Cache refused a file name that is not plain: \"{shown}\"");
    }
}
