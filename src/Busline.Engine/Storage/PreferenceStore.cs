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
            s_store = Watch(new SqlitePreferenceStore(directory));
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

    /// <summary>Why progress is not (all) being saved this session, or null while it is.</summary>
    public static string? Problem => Volatile.Read(ref s_store)?.Problem;

    /// <summary>
    /// Raised once per opened store, the first time it cannot save (at opening, for a read-only or
    /// unusable folder, or at a failed write). Subscribe before <see cref="Open"/> to hear of the first
    /// kind, or read <see cref="Problem"/> after it.
    /// </summary>
    public static event Action<string>? ProblemFound;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// <summary>Adds to an integer value without wrapping (the sum stops at the int range, logged).</summary>
    public static int AddInt(string key, long delta) => Current.AddInt(key, delta);

    /// <summary>Starts writes that reach the file together or not at all; see <see cref="SqlitePreferenceStore.BeginBatch"/>.</summary>
    public static PreferenceBatch BeginBatch() => Current.BeginBatch();

    private static SqlitePreferenceStore Watch(SqlitePreferenceStore store)
    {
        store.ProblemFound += problem => ProblemFound?.Invoke(problem);
        if (store.Problem is { } already) ProblemFound?.Invoke(already);
        return store;
    }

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
                string problem = $"cannot use the data folder: {SqlitePreferenceStore.Sentence(ex.Message)}";
                Log.Error($"Preferences: {problem}. Settings will not be saved this session.");
                s_store = Watch(SqlitePreferenceStore.CreateUnsaved(problem));
                return s_store;
            }
            s_store = Watch(new SqlitePreferenceStore(directory));
            return s_store;
        }
    }
}
