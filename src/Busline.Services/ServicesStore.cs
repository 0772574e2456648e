/*
 * Keeps the server's counts, uploads, scores and achievements in one SQLite file. The constructor
 * creates the folder and the tables, and after that each public method that touches the data opens
 * its own connection, runs its statements and lets the connection go, so the calls share nothing
 * in memory but the connection string. Rules such as "reported once" or "first unlock stays" are
 * kept by the SQL itself, through primary keys, conflict clauses and WHERE conditions, and the
 * methods read the outcome from the number of rows changed. Where several statements belong
 * together they run in one transaction. Dispose comes last, as it empties the connection pool that
 * holds the file open.
 */
using Microsoft.Data.Sqlite;

namespace Busline.Services;

/// <summary>
/// Report gives Counted when its update changed a row, AlreadyReported when the advert is there but
/// has its result, and UnknownAd when no advert matches id, network and kind together.
/// </summary>
public enum ReportOutcome { Counted, UnknownAd, AlreadyReported }

/// <summary>The counts per ad network and kind: requests by outcome and reports by result.</summary>
public sealed record AdCounts(string Network, string Kind, IReadOnlyDictionary<string, long> Requests, IReadOnlyDictionary<string, long> Reports);

/// <summary>
/// What the server keeps between runs, in one SQLite file: the game-details uploads, installs
/// per package, and the adverts served and how they ended.
/// </summary>
public sealed class ServicesStore : IDisposable
{
    /// <summary>
    /// AdStats starts each slot with a zero for these names, so a result nobody has reported still
    /// shows up. Report does not check its text against them.
    /// </summary>
    public static readonly string[] Results = ["completed", "skipped", "failed"];
    /// <summary>
    /// These spellings have to match what OutcomeName returns: AdStats writes the stored counts
    /// over the zeros it set under these keys.
    /// </summary>
    public static readonly string[] RequestOutcomes = ["fill", "nofill", "fail"];

    private readonly string _connectionString;

    public ServicesStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing folder, so the folder has to be there
        // before the first Open.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // The timeout is in seconds: a command that finds the file locked by another connection
        // keeps trying for up to 10 seconds before it fails.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, DefaultTimeout = 10 }.ToString();
        using var db = Open();
        // Runs at every start, and IF NOT EXISTS leaves existing tables and their rows alone. For
        // the same reason a column changed here does not reach a file that already has the table.
        // WAL mode lets readers go on while one connection writes.
        Execute(db, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS uploads (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                package_name TEXT NOT NULL,
                token_no TEXT NOT NULL,
                received_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS installs (
                package TEXT PRIMARY KEY,
                count INTEGER NOT NULL,
                last_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS ad_requests (
                network TEXT NOT NULL,
                kind TEXT NOT NULL,
                outcome TEXT NOT NULL,
                count INTEGER NOT NULL,
                PRIMARY KEY (network, kind, outcome));
            CREATE TABLE IF NOT EXISTS ads_served (
                id TEXT PRIMARY KEY,
                network TEXT NOT NULL,
                kind TEXT NOT NULL,
                served_at TEXT NOT NULL,
                result TEXT,
                reported_at TEXT);
            CREATE TABLE IF NOT EXISTS scores (
                player TEXT NOT NULL,
                board TEXT NOT NULL,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                at TEXT NOT NULL,
                PRIMARY KEY (player, board));
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score DESC, at);
            CREATE TABLE IF NOT EXISTS achievements (
                player TEXT NOT NULL,
                achievement TEXT NOT NULL,
                at TEXT NOT NULL,
                PRIMARY KEY (player, achievement));
            """);
    }

    public string Path { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool rather
    /// than closing the file.
    /// </summary>
    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        return db;
    }

    private static void Execute(SqliteConnection db, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(db, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Values are bound as parameters and never become part of the SQL text. The caller disposes
    /// the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection db, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// UTC in the "O" format has a fixed width, so sorting these strings as text sorts them by
    /// time; TopScores and Achievements depend on that.
    /// </summary>
    private static string Now() => DateTime.UtcNow.ToString("O");

    public void AddUpload(string name, string packageName, string tokenNo)
    {
        using var db = Open();
        Execute(db, "INSERT INTO uploads (name, package_name, token_no, received_at) VALUES ($n, $p, $t, $at)",
            ("$n", name), ("$p", packageName), ("$t", tokenNo), ("$at", Now()));
    }

    /// <summary>Counts one install of <paramref name="package"/> and returns its new total.</summary>
    public long CountInstall(string package)
    {
        using var db = Open();
        // One statement both counts and reads: the first install inserts 1, the next one takes the
        // conflict branch and gives 2. As RETURNING belongs to the same write, two installs at the
        // same moment cannot both be told the same total.
        using var cmd = Command(db, """
            INSERT INTO installs (package, count, last_at) VALUES ($p, 1, $at)
            ON CONFLICT (package) DO UPDATE SET count = count + 1, last_at = excluded.last_at
            RETURNING count
            """, ("$p", package), ("$at", Now()));
        return (long)cmd.ExecuteScalar()!;
    }

    public long Installs(string package)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT count FROM installs WHERE package = $p", ("$p", package));
        // A package without a row makes ExecuteScalar return null, which becomes 0.
        return cmd.ExecuteScalar() as long? ?? 0;
    }

    public IReadOnlyDictionary<string, long> AllInstalls()
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT package, count FROM installs ORDER BY package");
        using var reader = cmd.ExecuteReader();
        var all = new SortedDictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read())
            all[reader.GetString(0)] = reader.GetInt64(1);
        return all;
    }

    /// <summary>Counts an ad request; a filled one is kept under its id until it is reported.</summary>
    public void RecordAdRequest(string network, string kind, AdOutcome outcome, string? servedId)
    {
        using var db = Open();
        // The count and the served advert are stored together or not at all. If the id is already
        // in ads_served, the insert throws before Commit and disposing the transaction takes the
        // count back. The commands join it without being handed tx, because CreateCommand gives
        // them the connection's open transaction.
        using var tx = db.BeginTransaction();
        Execute(db, """
            INSERT INTO ad_requests (network, kind, outcome, count) VALUES ($n, $k, $o, 1)
            ON CONFLICT (network, kind, outcome) DO UPDATE SET count = count + 1
            """, ("$n", network), ("$k", kind), ("$o", OutcomeName(outcome)));
        // The id alone decides whether an advert is kept for a later report; the outcome is not
        // looked at here.
        if (servedId is not null)
            Execute(db, "INSERT INTO ads_served (id, network, kind, served_at) VALUES ($id, $n, $k, $at)",
                ("$id", servedId), ("$n", network), ("$k", kind), ("$at", Now()));
        tx.Commit();
    }

    public static string OutcomeName(AdOutcome outcome) => outcome switch
    {
        AdOutcome.Fill => "fill",
        AdOutcome.NoFill => "nofill",
        _ => "fail",
    };

    /// <summary>Records how a served ad ended; each ad is reported once.</summary>
    public ReportOutcome Report(string network, string kind, string id, string result)
    {
        using var db = Open();
        // "result IS NULL" makes the check and the write one step. Of two reports for the same
        // advert the first changes one row and the second none, so a result is never overwritten.
        using var update = Command(db, """
            UPDATE ads_served SET result = $r, reported_at = $at
            WHERE id = $id AND network = $n AND kind = $k AND result IS NULL
            """, ("$r", result), ("$at", Now()), ("$id", id), ("$n", network), ("$k", kind));
        if (update.ExecuteNonQuery() == 1)
            return ReportOutcome.Counted;
        // Reached only when nothing was updated, to tell the two reasons apart. An id served under
        // another network or kind counts as unknown.
        using var find = Command(db, "SELECT 1 FROM ads_served WHERE id = $id AND network = $n AND kind = $k",
            ("$id", id), ("$n", network), ("$k", kind));
        return find.ExecuteScalar() is null ? ReportOutcome.UnknownAd : ReportOutcome.AlreadyReported;
    }

    /// <summary>Counts for every slot named, then any others the file still holds.</summary>
    public IReadOnlyList<AdCounts> AdStats(IEnumerable<(string Network, string Kind)> slots)
    {
        var rows = new Dictionary<(string, string), (Dictionary<string, long> Requests, Dictionary<string, long> Reports)>();
        // Remembers the order in which slots first appeared, which a Dictionary does not promise
        // to keep.
        var order = new List<(string, string)>();
        (Dictionary<string, long>, Dictionary<string, long>) Row(string network, string kind)
        {
            // The first request for a slot creates it with zeros and notes its place; later ones
            // get the same dictionaries back, so the callers below can write straight into them.
            if (!rows.TryGetValue((network, kind), out var row))
            {
                row = (RequestOutcomes.ToDictionary(o => o, _ => 0L), Results.ToDictionary(r => r, _ => 0L));
                rows[(network, kind)] = row;
                order.Add((network, kind));
            }
            return row;
        }
        // Run before the queries, so the named slots come first in the given order, and stay in
        // the list with zeros when the file has nothing on them.
        foreach (var (network, kind) in slots)
            Row(network, kind);

        using var db = Open();
        using (var cmd = Command(db, "SELECT network, kind, outcome, count FROM ad_requests ORDER BY network, kind"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
                Row(reader.GetString(0), reader.GetString(1)).Item1[reader.GetString(2)] = reader.GetInt64(3);
        // Adverts still waiting for their report are left out, so a slot's reports can add up to
        // less than its fills.
        using (var cmd = Command(db, """
            SELECT network, kind, result, COUNT(*) FROM ads_served WHERE result IS NOT NULL
            GROUP BY network, kind, result ORDER BY network, kind
            """))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
                Row(reader.GetString(0), reader.GetString(1)).Item2[reader.GetString(2)] = reader.GetInt64(3);

        return order.Select(k => new AdCounts(k.Item1, k.Item2, rows[k].Requests, rows[k].Reports)).ToList();
    }

    /// <summary>
    /// Keeps a player's best score on a board (with the time it was set) and the name they go by
    /// now; gives back the best and whether this score beat it.
    /// </summary>
    public (long Best, bool Improved) SubmitScore(string player, string name, string board, long score)
    {
        using var db = Open();
        // The transaction takes the write lock before the old best is read, so no other submission
        // can slip in between that read and the write based on it.
        using var tx = db.BeginTransaction();
        using var find = Command(db, "SELECT score FROM scores WHERE player = $p AND board = $b", ("$p", player), ("$b", board));
        find.Transaction = tx;
        long? before = find.ExecuteScalar() as long?;
        // An equal score is no improvement, so it keeps its earlier time and its place among ties.
        // With a best of 500, submitting 500 gives (500, false) and 510 gives (510, true).
        bool improved = before is null || score > before.Value;
        if (improved)
            Execute(db, """
                INSERT INTO scores (player, board, name, score, at) VALUES ($p, $b, $n, $s, $at)
                ON CONFLICT (player, board) DO UPDATE SET name = excluded.name, score = excluded.score, at = excluded.at
                """, tx, ("$p", player), ("$b", board), ("$n", name), ("$s", score), ("$at", Now()));
        else
            Execute(db, "UPDATE scores SET name = $n WHERE player = $p AND board = $b", tx, ("$n", name), ("$p", player), ("$b", board));
        tx.Commit();
        // When the score did not improve there was an earlier one, so before is not null here.
        return (improved ? score : before!.Value, improved);
    }

    /// <summary>The best <paramref name="top"/> of a board: higher scores first, an equal score set earlier first.</summary>
    public IReadOnlyList<BoardEntry> TopScores(string board, int top)
    {
        using var db = Open();
        // The player id settles ties in both score and time, which keeps the order the same from
        // one call to the next.
        using var cmd = Command(db, "SELECT player, name, score, at FROM scores WHERE board = $b ORDER BY score DESC, at, player LIMIT $n",
            ("$b", board), ("$n", top));
        using var reader = cmd.ExecuteReader();
        // The rank is the row's position, so two equal scores get ranks 1 and 2 rather than
        // sharing one.
        var rows = new List<BoardEntry>();
        while (reader.Read())
            rows.Add(new BoardEntry(rows.Count + 1, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        return rows;
    }

    /// <summary>Unlocks an achievement for a player; false when it was unlocked already (the first time stays).</summary>
    public bool Unlock(string player, string achievement)
    {
        using var db = Open();
        // A second unlock meets the primary key, changes no row and keeps the first time; the row
        // count of 0 then becomes false.
        using var cmd = Command(db, "INSERT INTO achievements (player, achievement, at) VALUES ($p, $a, $at) ON CONFLICT DO NOTHING",
            ("$p", player), ("$a", achievement), ("$at", Now()));
        return cmd.ExecuteNonQuery() == 1;
    }

    public IReadOnlyList<(string Id, string At)> Achievements(string player)
    {
        using var db = Open();
        using var cmd = Command(db, "SELECT achievement, at FROM achievements WHERE player = $p ORDER BY at, achievement", ("$p", player));
        using var reader = cmd.ExecuteReader();
        var rows = new List<(string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>
    /// For statements inside an open transaction, with the transaction named by the caller.
    /// </summary>
    private static void Execute(SqliteConnection db, string sql, SqliteTransaction tx, params (string Name, object Value)[] args)
    {
        using var cmd = Command(db, sql, args);
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Lets go of the file (pooled connections keep it open otherwise).</summary>
    public void Dispose()
    {
        // The pool is found by its connection string, so this connection need not be opened.
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }
}
