namespace Busline.Engine.Storage;

/// <summary>
/// Finds the per-user folder where the game keeps its save file and logs.
/// </summary>
/// <remarks>
/// Order of precedence: an explicit override (the <c>--data-dir</c> flag or a setting), then the
/// <c>BUSLINE_DATA_DIR</c> environment variable, then the platform's usual place:
/// <list type="bullet">
/// <item>Linux and other Unix: <c>$XDG_DATA_HOME/busline</c>, or <c>~/.local/share/busline</c> when
/// XDG_DATA_HOME is unset, empty or not an absolute path (the XDG rules say to ignore relative ones).</item>
/// <item>Windows: <c>%LOCALAPPDATA%\Busline</c>.</item>
/// <item>macOS: <c>~/Library/Application Support/Busline</c>.</item>
/// </list>
/// A leading <c>~</c> in the override or the environment variable stands for the home folder, since
/// a setting file or a launcher does not go through a shell that would expand it.
/// </remarks>
public static class DataFolder
{
    public const string EnvironmentVariable = "BUSLINE_DATA_DIR";

    internal enum HostPlatform { Linux, Windows, MacOS }

    /// <summary>
    /// Returns the absolute path of the data folder and creates it if it is missing.
    /// </summary>
    /// <param name="overrideDir">A folder chosen by the player; null or blank to use the default.</param>
    /// <exception cref="IOException">The folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be created.</exception>
    /// <exception cref="InvalidOperationException">No home folder is known and nothing else was given.</exception>
    public static string Resolve(string? overrideDir)
    {
        string path = ResolvePath(overrideDir, Environment.GetEnvironmentVariable, CurrentPlatform(), HomeDirectory());
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The path rules without touching the machine: the environment, platform and home folder are given.
    /// Does not create anything and does not make relative overrides absolute.
    /// </summary>
    internal static string ResolvePath(string? overrideDir, Func<string, string?> getEnvironmentVariable,
        HostPlatform platform, string? homeDirectory)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return ExpandHome(overrideDir, platform, homeDirectory);

        string? fromEnvironment = getEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return ExpandHome(fromEnvironment, platform, homeDirectory);

        switch (platform)
        {
            case HostPlatform.Windows:
            {
                string? localAppData = getEnvironmentVariable("LOCALAPPDATA");
                if (!string.IsNullOrWhiteSpace(localAppData))
                    return Join(platform, localAppData, "Busline");
                return Join(platform, RequireHome(homeDirectory), "AppData", "Local", "Busline");
            }
            case HostPlatform.MacOS:
                return Join(platform, RequireHome(homeDirectory), "Library", "Application Support", "Busline");
            default:
            {
                string? xdgDataHome = getEnvironmentVariable("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdgDataHome) && xdgDataHome[0] == '/')
                    return Join(platform, xdgDataHome, "busline");
                return Join(platform, RequireHome(homeDirectory), ".local", "share", "busline");
            }
        }
    }

    private static HostPlatform CurrentPlatform()
    {
        if (OperatingSystem.IsWindows()) return HostPlatform.Windows;
        if (OperatingSystem.IsMacOS()) return HostPlatform.MacOS;
        return HostPlatform.Linux;
    }

    private static string? HomeDirectory()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : home;
    }

    private static string RequireHome(string? homeDirectory)
    {
        if (string.IsNullOrEmpty(homeDirectory))
            throw new InvalidOperationException(
                $"there is no home folder to keep the game data in (HOME is unset or names a folder that does not exist); " +
                $"name a folder with --data-dir DIR or the environment variable {EnvironmentVariable}");
        return homeDirectory;
    }

    private static string ExpandHome(string path, HostPlatform platform, string? homeDirectory)
    {
        if (path == "~")
            return RequireHome(homeDirectory);
        if (path.Length > 1 && path[0] == '~' && IsSeparator(platform, path[1]))
            return Join(platform, RequireHome(homeDirectory), path[2..]);
        return path;
    }

    private static bool IsSeparator(HostPlatform platform, char c) =>
        c == '/' || (platform == HostPlatform.Windows && c == '\\');

    // Path.Combine would use the separator of the machine running the code, which is wrong when the
    // rules are exercised for another platform; join by hand with that platform's separator.
    private static string Join(HostPlatform platform, string root, params string[] parts)
    {
        char separator = platform == HostPlatform.Windows ? '\\' : '/';
        string result = root;
        foreach (string part in parts)
        {
            if (part.Length == 0) continue;
            if (result.Length > 0 && !IsSeparator(platform, result[^1]))
                result += separator;
            result += part;
        }
        return result;
    }
}
