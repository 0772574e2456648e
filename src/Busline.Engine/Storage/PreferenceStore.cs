namespace Busline.Engine.Storage;

/// <summary>
/// The game's save file: typed settings and progress under string keys, written through to
/// <c>prefs.db</c> in the data folder at every Set. See <see cref="SqlitePreferenceStore"/> for the rules
/// (one type per key, case-sensitive keys, reads from memory, damaged files moved aside).
/// </summary>
/// <remarks>
/// Call <see cref="Open"/> at start-up with the resolved data folder. If anything is read or written
/// before that, the store opens itself in <see cref="DataFolder.Resolve"/>(null).
/// </remarks>
public static class PreferenceStore
{
    private static readonly Lock Gate = new();
    private static SqlitePreferenceStore? s_store;

    /// <summary>Opens or creates <c>prefs.db</c> in <paramref name="directory"/>, closing any store opened before.</summary>
    public static void Open(string directory)
    {
        lock (Gate)
        {
            s_store?.Dispose();
            s_store = null;
            s_store = new SqlitePreferenceStore(directory);
        }
    }

    /// <summary>Closes the file; the next read or write opens the default folder again.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            s_store?.Dispose();
            s_store = null;
        }
    }

    /// <summary>The open file, or null when no store is open or values live in memory only.</summary>
    public static string? DatabasePath => Volatile.Read(ref s_store)?.DatabasePath;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);

    private static SqlitePreferenceStore Current => Volatile.Read(ref s_store) ?? OpenDefault();

    private static SqlitePreferenceStore OpenDefault()
    {
        lock (Gate)
        {
            if (s_store is not null)
                return s_store;
            string directory;
            try
            {
                directory = DataFolder.Resolve(null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Still hand out a store so the game runs; values last for this session only.
                Log.Error($"Preferences: cannot use the data folder: {ex.Message}. Settings will not be saved this session.");
                s_store = SqlitePreferenceStore.CreateUnsaved();
                return s_store;
            }
            s_store = new SqlitePreferenceStore(directory);
            return s_store;
        }
    }
}
