using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Storage;

/// <summary>
/// Typed key/value preferences kept in <c>prefs.db</c>, a small SQLite file.
/// </summary>
/// <remarks>
/// <para>All values are loaded into memory when the store opens; reads are served from memory only and
/// do not allocate, so the game can read settings every frame. Every write is committed to the file at
/// once in its own transaction, so a crash right after a Set keeps the value. There is no separate save.</para>
/// <para>A key holds one type at a time: the last write wins, and reading it as another type gives the
/// default. Keys are case-sensitive.</para>
/// <para>The store never throws into the game because of the file. A damaged file (not a database,
/// corrupt pages, a foreign schema) is moved aside to <c>prefs.db.damaged-&lt;yyyyMMddHHmmss&gt;</c> and a
/// fresh one started. A failed write is logged and the value stays in memory. When no file can be used
/// at all the store keeps values in memory for the session and <see cref="DatabasePath"/> is null.</para>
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

    /// <summary>Opens or creates <c>prefs.db</c> in <paramref name="directory"/>, creating the folder if needed.</summary>
    public SqlitePreferenceStore(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _filePath = Path.GetFullPath(Path.Combine(directory, FileName));
        OpenFile();
    }

    private SqlitePreferenceStore()
    {
        _filePath = "";
    }

    /// <summary>A store that keeps values for this session only, for when no folder can be used at all.</summary>
    internal static SqlitePreferenceStore CreateUnsaved() => new();

    /// <summary>The file in use, or null when the store runs in memory only because no file could be used.</summary>
    public string? DatabasePath => _connection is null ? null : _filePath;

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

            if (_upsert is null)
            {
                if (_disposed)
                    Log.Error($"Preferences: '{key}' was set after the store was closed; the value is kept for this session only.");
                return;
            }

            try
            {
                using SqliteTransaction transaction = _connection!.BeginTransaction();
                _upsert.Transaction = transaction;
                _upsert.Parameters.Clear();
                _upsert.Parameters.AddWithValue("$key", key);
                _upsert.Parameters.AddWithValue("$type", (long)entry.Kind);
                _upsert.Parameters.AddWithValue("$value", entry.Kind switch
                {
                    ValueKind.Int => (object)(long)entry.Int,
                    // Stored as the raw bits: SQLite turns NaN into NULL and may lose the sign of zero.
                    ValueKind.Float => (long)BitConverter.SingleToInt32Bits(entry.Float),
                    _ => entry.String!,
                });
                _upsert.ExecuteNonQuery();
                transaction.Commit();
            }
            catch (Exception ex)
            {
                Log.Error($"Preferences: could not save '{key}' to '{_filePath}': {ex.Message}. The value is kept for this session.");
                return;
            }
            finally
            {
                _upsert.Transaction = null;
            }

            lock (_valuesGate)
            {
                if (_values.TryGetValue(key, out Entry stored) && stored.SameValue(entry))
                {
                    stored.Persisted = true;
                    _values[key] = stored;
                }
            }
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot create the folder for '{_filePath}': {ex.Message}. Settings will not be saved this session.");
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
            Log.Error($"Preferences: cannot open '{_filePath}': {ex.Message}. Settings will not be saved this session.");
            return;
        }
        if (damage is null)
        {
            Log.Info($"Preferences: opened '{_filePath}' ({_values.Count} values).");
            return;
        }

        string? movedTo = MoveDamagedFileAside();
        if (movedTo is null)
            return;
        damage = damage.ReplaceLineEndings(" ").TrimEnd('.');
        Log.Warning($"Preferences: '{_filePath}' is damaged ({damage}); moved it to '{movedTo}' and started a fresh file.");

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
            Log.Error($"Preferences: cannot start a fresh '{_filePath}': {damage}. Settings will not be saved this session.");
        }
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
                Log.Error($"Preferences: '{_filePath}' is damaged and cannot be moved aside: {ex.Message}. Settings will not be saved this session.");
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
                    Log.Warning($"Preferences: could not move '{_filePath + sidecar}' aside: {ex.Message}.");
                }
            }
            return target;
        }
        Log.Error($"Preferences: '{_filePath}' is damaged and no free name was found to move it aside. Settings will not be saved this session.");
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
