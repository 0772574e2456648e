using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Storage;

/// <summary>
/// Typed key/value preferences kept in <c>prefs.db</c>, a small SQLite file.
/// </summary>
/// <remarks>
/// <para>All values are loaded into memory when the store opens; reads are served from memory only and
/// do not allocate, so the game can read settings every frame. Every write is committed to the file at
/// once in its own transaction, so a crash right after a Set keeps the value. There is no separate save.
/// Writes that belong together (a level's reward, a purchase) go through <see cref="BeginBatch"/>: they
/// reach the file in one transaction, so a crash leaves all of them or none.</para>
/// <para>A key holds one type at a time: the last write wins, and reading it as another type gives the
/// default. Keys are case-sensitive.</para>
/// <para>The store never throws into the game because of the file. A damaged file (not a database,
/// corrupt pages, a foreign schema) is moved aside to <c>prefs.db.damaged-&lt;yyyyMMddHHmmss&gt;</c> and a
/// fresh one started. A failed write is logged and the value stays in memory. When no file can be used
/// at all (a read-only file or folder among the reasons) the store keeps values in memory for the
/// session, <see cref="DatabasePath"/> is null and <see cref="Problem"/> says why; a write that fails later
/// sets <see cref="Problem"/> too. <see cref="ProblemFound"/> is raised the first time.</para>
/// <para>The file uses the rollback journal, so once a write has returned, or the store is disposed,
/// the main file alone holds everything; no <c>-wal</c> file needs to travel with it.</para>
/// Reads and writes may come from any thread.
/// </remarks>
public sealed class SqlitePreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    // Marks the file as ours ("BSLN") so that another program's database dropped in its place is
    // recognised as foreign rather than silently extended.
    internal const int ApplicationId = 0x42534C4E;
    internal const int SchemaVersion = 1;

    private enum ValueKind : long { Int = 1, Float = 2, String = 3 }

    private struct Entry
    {
        public ValueKind Kind;
        public int Int;
        public float Float;
        public string? String;
        // False after a write failed to reach the file, so writing the same value again retries.
        public bool Persisted;

        public readonly bool SameValue(in Entry other) =>
            Kind == other.Kind && Kind switch
            {
                ValueKind.Int => Int == other.Int,
                ValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
                _ => string.Equals(String, other.String, StringComparison.Ordinal),
            };
    }

    private sealed class DamagedFileException(string reason) : Exception(reason);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Lock _valuesGate = new();
    // Serialises writers so the file sees writes in the same order as memory; readers never wait on it.
    private readonly Lock _writeGate = new();
    private readonly string _filePath;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private bool _disposed;

    // An open batch: its keys are written at the end of the outermost batch, in one transaction.
    private int _batchDepth;
    private bool _batchAbandoned;
    private readonly List<string> _batchKeys = new();

    /// <summary>Opens or creates <c>prefs.db</c> in <paramref name="directory"/>, creating the folder if needed.</summary>
    public SqlitePreferenceStore(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _filePath = Path.GetFullPath(Path.Combine(directory, FileName));
        OpenFile();
    }

    private SqlitePreferenceStore(string problem, bool unsaved)
    {
        _filePath = "";
        if (unsaved) Problem = problem;
    }

    /// <summary>A store that keeps values for this session only, for when no folder can be used at all.</summary>
    internal static SqlitePreferenceStore CreateUnsaved(string problem) => new(problem, unsaved: true);

    /// <summary>The file in use, or null when the store runs in memory only because no file could be used.</summary>
    public string? DatabasePath => _connection is null ? null : _filePath;

    /// <summary>Why values are not (all) reaching the file this session, or null while everything is saved.</summary>
    public string? Problem { get; private set; }

    /// <summary>Raised once, the first time <see cref="Problem"/> is set (from the thread that wrote).</summary>
    public event Action<string>? ProblemFound;

    /// <summary>
    /// Adds <paramref name="delta"/> to an integer value without wrapping: a sum beyond the int range
    /// stops at its end, and that is logged. Returns the stored value.
    /// </summary>
    public int AddInt(string key, long delta)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_writeGate)
        {
            long sum = GetInt(key) + Math.Clamp(delta, int.MinValue * 4L, int.MaxValue * 4L);
            int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
            if (value != sum)
                Log.Warning($"Preferences: adding {delta} to '{key}' would pass {(sum > 0 ? "the largest" : "the smallest")} value; it stays at {value}.");
            SetInt(key, value);
            return value;
        }
    }

    /// <summary>
    /// Starts writes that belong together. Values set until the batch is committed read back at once
    /// but reach the file together, in one transaction, when the outermost batch is committed; a batch
    /// disposed without <see cref="PreferenceBatch.Commit"/> writes none of them to the file (they stay
    /// in memory for the session). Batches nest; other threads' writes wait until the batch ends.
    /// Dispose the batch on the thread that began it.
    /// </summary>
    public PreferenceBatch BeginBatch()
    {
        _writeGate.Enter();
        if (_batchDepth++ == 0)
        {
            _batchAbandoned = false;
            _batchKeys.Clear();
        }
        return new PreferenceBatch(this);
    }

    internal void EndBatch(bool committed)
    {
        try
        {
            if (!committed) _batchAbandoned = true;
            if (--_batchDepth > 0) return;
            if (_batchAbandoned)
            {
                if (_batchKeys.Count > 0)
                    Log.Warning($"Preferences: a batch of {_batchKeys.Count} value(s) ({Describe(_batchKeys)}) was abandoned; none of them was written to the file.");
            }
            else if (_batchKeys.Count > 0) Persist(_batchKeys);
            _batchKeys.Clear();
        }
        finally
        {
            _writeGate.Exit();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_valuesGate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_valuesGate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_valuesGate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_valuesGate)
            return _values.TryGetValue(key, out Entry e) && e.Kind == ValueKind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) =>
        Write(key, new Entry { Kind = ValueKind.Int, Int = value });

    public void SetFloat(string key, float value) =>
        Write(key, new Entry { Kind = ValueKind.Float, Float = value });

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry { Kind = ValueKind.String, String = value });
    }

    /// <summary>Closes the file. Every committed value is already in it. Values stay readable afterwards.</summary>
    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_writeGate)
        {
            lock (_valuesGate)
            {
                // Settings screens tend to push the same value every frame; only changes touch the disk.
                if (_values.TryGetValue(key, out Entry current) && current.Persisted && current.SameValue(entry))
                    return;
                _values[key] = entry;
            }

            if (_batchDepth > 0)
            {
                if (!_batchKeys.Contains(key)) _batchKeys.Add(key);
                return;
            }
            _single[0] = key;
            Persist(_single);
        }
    }

    private readonly string[] _single = new string[1];

    /// <summary>Writes the current values of <paramref name="keys"/> to the file in one transaction. Holds the write gate.</summary>
    private void Persist(IReadOnlyList<string> keys)
    {
        if (_upsert is null)
        {
            if (_disposed)
                Log.Error($"Preferences: {Describe(keys)} set after the store was closed; kept for this session only.");
            return;
        }

        var entries = new Entry[keys.Count];
        lock (_valuesGate)
            for (int i = 0; i < keys.Count; i++) entries[i] = _values[keys[i]];

        try
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            _upsert.Transaction = transaction;
            for (int i = 0; i < keys.Count; i++)
            {
                _upsert.Parameters.Clear();
                _upsert.Parameters.AddWithValue("$key", keys[i]);
                _upsert.Parameters.AddWithValue("$type", (long)entries[i].Kind);
                _upsert.Parameters.AddWithValue("$value", entries[i].Kind switch
                {
                    ValueKind.Int => (object)(long)entries[i].Int,
                    // Stored as the raw bits: SQLite turns NaN into NULL and may lose the sign of zero.
                    ValueKind.Float => (long)BitConverter.SingleToInt32Bits(entries[i].Float),
                    _ => entries[i].String!,
                });
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception ex)
        {
            string problem = $"could not save {Describe(keys)} to '{_filePath}': {Sentence(ex.Message)}";
            Log.Error($"Preferences: {problem}. {(keys.Count == 1 ? "The value is" : "The values are")} kept for this session.");
            SetProblem(problem);
            return;
        }
        finally
        {
            _upsert.Transaction = null;
        }

        lock (_valuesGate)
        {
            for (int i = 0; i < keys.Count; i++)
            {
                if (_values.TryGetValue(keys[i], out Entry stored) && stored.SameValue(entries[i]))
                {
                    stored.Persisted = true;
                    _values[keys[i]] = stored;
                }
            }
        }
    }

    private void SetProblem(string problem)
    {
        if (Problem != null) return;
        Problem = problem;
        try { ProblemFound?.Invoke(problem); }
        catch (Exception ex) { Log.Error($"Preferences: a listener of save problems failed: {ex.Message}"); }
    }

    private static string Describe(IReadOnlyList<string> keys) =>
        keys.Count == 1 ? $"'{keys[0]}'" : string.Join(", ", keys.Take(6).Select(k => $"'{k}'")) + (keys.Count > 6 ? ", ..." : "");

    /// <summary>A library's message made fit to sit inside one of ours: one line, no full stop of its own.</summary>
    internal static string Sentence(string message) => message.ReplaceLineEndings(" ").Trim().TrimEnd('.').TrimEnd();

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Unsaved($"cannot create the folder for '{_filePath}': {Sentence(ex.Message)}");
            return;
        }

        string? damage;
        try
        {
            damage = TryConnectAndLoad();
        }
        catch (Exception ex)
        {
            CloseConnection();
            Unsaved($"cannot open '{_filePath}': {Sentence(ex.Message)}");
            return;
        }
        if (damage is null)
        {
            Log.Info($"Preferences: opened '{_filePath}' ({_values.Count} values).");
            CheckWritable();
            return;
        }

        string? movedTo = MoveDamagedFileAside();
        if (movedTo is null)
            return;
        Log.Warning($"Preferences: '{_filePath}' is damaged ({Sentence(damage)}); moved it to '{movedTo}' and started a fresh file.");

        try
        {
            damage = TryConnectAndLoad();
        }
        catch (Exception ex)
        {
            damage = ex.Message;
        }
        if (damage is not null)
        {
            CloseConnection();
            Unsaved($"cannot start a fresh '{_filePath}': {Sentence(damage)}");
            return;
        }
        CheckWritable();
    }

    /// <summary>
    /// A file or folder that can be read but not written opens without complaint and fails at the
    /// first save; find out now with a write that is rolled back, and keep what was read in memory.
    /// </summary>
    private void CheckWritable()
    {
        try
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            using SqliteCommand probe = _connection.CreateCommand();
            probe.Transaction = transaction;
            probe.CommandText = "INSERT OR REPLACE INTO prefs (key, type, value) VALUES ($key, 1, 0);";
            probe.Parameters.AddWithValue("$key", "\u0001write-check");
            probe.ExecuteNonQuery();
            transaction.Rollback();
        }
        catch (Exception ex)
        {
            CloseConnection();
            Unsaved($"cannot write to '{_filePath}': {Sentence(ex.Message)}");
        }
    }

    private void Unsaved(string problem)
    {
        Log.Error($"Preferences: {problem}. Settings will not be saved this session.");
        SetProblem(problem);
    }

    /// <summary>
    /// Connects and loads every value. Returns null on success, or why the file counts as damaged
    /// (the connection is closed then). Other failures (no permission, locked) throw.
    /// </summary>
    private string? TryConnectAndLoad()
    {
        _values.Clear();
        try
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _filePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // One connection for the store's lifetime; a pooled handle would keep the file open
                // after Dispose and stop the file being moved or read completely by another process.
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            _connection.Open();

            CheckIntegrity();
            Execute("PRAGMA journal_mode = DELETE;");
            Execute("PRAGMA synchronous = FULL;");
            EnsureSchema();
            LoadValues();

            _upsert = _connection.CreateCommand();
            _upsert.CommandText =
                "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            return null;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB)
        {
            CloseConnection();
            return ex.Message;
        }
        catch (DamagedFileException ex)
        {
            CloseConnection();
            return ex.Message;
        }
    }

    private void CheckIntegrity()
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        using SqliteDataReader reader = command.ExecuteReader();
        if (!reader.Read())
            throw new DamagedFileException("integrity check gave no answer");
        string first = reader.GetString(0);
        if (!string.Equals(first, "ok", StringComparison.Ordinal))
            throw new DamagedFileException("integrity check: " + first);
    }

    private void EnsureSchema()
    {
        long objects = ScalarLong("SELECT count(*) FROM sqlite_schema;");
        if (objects == 0)
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            Execute(
                "CREATE TABLE prefs (" +
                "key TEXT NOT NULL PRIMARY KEY, " +
                "type INTEGER NOT NULL CHECK (type IN (1, 2, 3)), " +
                "value ANY NOT NULL) STRICT;", transaction);
            // PRAGMA values cannot be bound as parameters; these are compile-time constants.
            Execute($"PRAGMA application_id = {ApplicationId.ToString(CultureInfo.InvariantCulture)};", transaction);
            Execute($"PRAGMA user_version = {SchemaVersion.ToString(CultureInfo.InvariantCulture)};", transaction);
            transaction.Commit();
            return;
        }

        long applicationId = ScalarLong("PRAGMA application_id;");
        if (applicationId != ApplicationId)
            throw new DamagedFileException($"not a Busline preferences file (application id {applicationId})");
        long version = ScalarLong("PRAGMA user_version;");
        if (version != SchemaVersion)
            throw new DamagedFileException($"unknown preferences format version {version}");

        var columns = new List<string>();
        using (SqliteCommand command = _connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid;";
            command.Parameters.AddWithValue("$table", "prefs");
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add(reader.GetString(0));
        }
        if (!columns.SequenceEqual(["key", "type", "value"], StringComparer.Ordinal))
            throw new DamagedFileException("the prefs table is missing or has unexpected columns");
    }

    private void LoadValues()
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM prefs;";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long type = reader.GetInt64(1);
            object raw = reader.GetValue(2);
            Entry entry = new() { Kind = (ValueKind)type, Persisted = true };
            switch (entry.Kind)
            {
                case ValueKind.Int when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                    entry.Int = (int)l;
                    break;
                case ValueKind.Float when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                    entry.Float = BitConverter.Int32BitsToSingle((int)l);
                    break;
                case ValueKind.String when raw is string s:
                    entry.String = s;
                    break;
                default:
                    Log.Warning($"Preferences: ignored '{key}' in '{_filePath}', its stored value does not match its type.");
                    continue;
            }
            _values[key] = entry;
        }
    }

    private string? MoveDamagedFileAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string[] sidecars = ["-journal", "-wal", "-shm"];
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = $"{_filePath}.damaged-{stamp}" + (attempt == 0 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target) || sidecars.Any(s => File.Exists(target + s)))
                continue;
            try
            {
                File.Move(_filePath, target);
            }
            catch (IOException) when (File.Exists(target))
            {
                continue; // someone took the name between the check and the move
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Unsaved($"'{_filePath}' is damaged and cannot be moved aside: {Sentence(ex.Message)}");
                return null;
            }

            // A journal left next to the damaged file belongs to it; rolled back into the fresh file it
            // would corrupt that one too.
            foreach (string sidecar in sidecars)
            {
                try
                {
                    if (File.Exists(_filePath + sidecar))
                        File.Move(_filePath + sidecar, target + sidecar);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Preferences: could not move '{_filePath + sidecar}' aside: {Sentence(ex.Message)}.");
                }
            }
            return target;
        }
        Unsaved($"'{_filePath}' is damaged and no free name was found to move it aside");
        return null;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _upsert = null;
        if (_connection is not null)
        {
            _connection.Dispose();
            _connection = null;
        }
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private long ScalarLong(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Writes that belong together; see <see cref="SqlitePreferenceStore.BeginBatch"/>. Commit, then
/// dispose (a <c>using</c> does the disposing); disposing without committing writes nothing to the file.
/// </summary>
public sealed class PreferenceBatch : IDisposable
{
    private SqlitePreferenceStore? _store;
    private bool _committed;

    internal PreferenceBatch(SqlitePreferenceStore store) { _store = store; }

    /// <summary>Marks the batch complete; its values reach the file when it is disposed.</summary>
    public void Commit() => _committed = true;

    public void Dispose()
    {
        var store = _store;
        if (store is null) return;
        _store = null;
        store.EndBatch(_committed);
    }
}
