/*
 * Tests SqlitePreferenceStore against real database files: exact round trips, key and type rules,
 * what is on disk after a write, recovery from damaged files, failed writes, allocation-free reads
 * and writes from several threads. The usual pattern is to write, dispose the store and open a new
 * one on the same folder, since only a fresh store shows what the file holds. MakeDamagedFile
 * builds the broken files, and RunSql changes a database behind the store's back. LogCapture
 * collects the messages the failure tests check.
 */
using Busline.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Tests.Storage;

public class SqlitePreferenceStoreTests
{
    /// <summary>
    /// These are the values a careless conversion loses: the sign of zero, the smallest subnormal,
    /// both extremes and the infinities. SQLite has no NaN of its own and turns it into NULL, so
    /// that value needs special care.
    /// </summary>
    private static readonly float[] Floats =
        [0f, -0f, 1.5f, -3.14159f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    /// <summary>
    /// The samples cover empty text, a character outside the basic plane, control characters, a NUL
    /// that would end a C string, a quote that would break SQL joined from text, and a value too
    /// long for one database page.
    /// </summary>
    private static readonly string[] Strings =
        ["", "Route 7 – Hauptbahnhof", "漢字 🚌 ünïcödé", "line\nbreak\ttab", "nul\0inside", "'; DROP TABLE prefs; --", new string('x', 100_000)];

    private static readonly int[] Ints = [0, 1, -1, int.MinValue, int.MaxValue];

    private static string DbPath(TempFolder temp) => temp.File(SqlitePreferenceStore.FileName);

    /// <summary>
    /// AssertSamples rebuilds the same keys from the same arrays, so the two methods must change
    /// together. The empty string is used as a key on purpose: it has to work like any other.
    /// </summary>
    private static void WriteSamples(SqlitePreferenceStore store)
    {
        for (int i = 0; i < Ints.Length; i++) store.SetInt("int." + i, Ints[i]);
        for (int i = 0; i < Floats.Length; i++) store.SetFloat("float." + i, Floats[i]);
        for (int i = 0; i < Strings.Length; i++) store.SetString("string." + i, Strings[i]);
        store.SetInt("", 42);
    }

    private static void AssertSamples(SqlitePreferenceStore store)
    {
        // The default 12345 is not among the samples. With a default of 0, a lost "int.0" would
        // pass as the stored 0.
        for (int i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], store.GetInt("int." + i, 12345));
        // Bits are compared because 0f equals -0f as a number, so a lost sign would go unnoticed.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("float." + i, 12345f)));
        for (int i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], store.GetString("string." + i, "missing"));
        Assert.Equal(42, store.GetInt(""));
    }

    [Fact]
    public void ValuesSurviveClosingAndReopeningExactly()
    {
        using var temp = new TempFolder();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            Assert.Equal(DbPath(temp), store.DatabasePath);
            WriteSamples(store);
            AssertSamples(store);
        }

        using (var reopened = new SqlitePreferenceStore(temp.Path))
            AssertSamples(reopened);
    }

    [Fact]
    public void KeysAreCaseSensitiveAndHoldOneTypeAtATime()
    {
        using var temp = new TempFolder();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            Assert.False(store.HasKey("Volume"));
            // Asking for an absent key gives the caller's default and must not create the key;
            // with no default given, the result is 0 or an empty string.
            Assert.Equal(7, store.GetInt("Volume", 7));
            Assert.Equal(0.25f, store.GetFloat("Volume", 0.25f));
            Assert.Equal("none", store.GetString("Volume", "none"));
            Assert.Equal(0, store.GetInt("Volume"));
            Assert.Equal("", store.GetString("Volume"));

            store.SetInt("Volume", 3);
            store.SetString("volume", "loud");
            Assert.False(store.HasKey("VOLUME"));
            Assert.Equal(3, store.GetInt("Volume"));
            // "volume" holds a string, so reading it as an int gives the default; nothing is
            // converted.
            Assert.Equal(-1, store.GetInt("volume", -1));
            Assert.Equal("loud", store.GetString("volume"));

            // Last write wins, and the old type now reads as the default.
            store.SetFloat("Volume", 0.8f);
            // HasKey looks at the key alone, whatever type it holds.
            Assert.True(store.HasKey("Volume"));
            Assert.Equal(-1, store.GetInt("Volume", -1));
            Assert.Equal("none", store.GetString("Volume", "none"));
            Assert.Equal(0.8f, store.GetFloat("Volume"));
        }

        using (var reopened = new SqlitePreferenceStore(temp.Path))
        {
            Assert.Equal(0.8f, reopened.GetFloat("Volume"));
            // The type is kept in the file too: after reopening, the float still does not read as
            // an int.
            Assert.Equal(-1, reopened.GetInt("Volume", -1));
            Assert.Equal("loud", reopened.GetString("volume"));
            Assert.Equal(-1f, reopened.GetFloat("volume", -1f));
        }
    }

    [Fact]
    public void EachWriteIsInTheFileAtOnceAndClosingLeavesOnlyTheFile()
    {
        using var temp = new TempFolder();
        string crashCopy = temp.Sub("after-crash");
        string closedCopy = temp.Sub("after-close");
        string dataDir = temp.Sub("data");

        using (var store = new SqlitePreferenceStore(dataDir))
        {
            store.SetInt("laps", 1);
            // The second write to the same key must replace the first, so the copy below has to
            // show 2.
            store.SetInt("laps", 2);
            store.SetString("driver", "Ana");
            // Copying the bare file while the store is still open is what a crash leaves behind.
            File.Copy(Path.Combine(dataDir, SqlitePreferenceStore.FileName), Path.Combine(crashCopy, SqlitePreferenceStore.FileName));
            // Written after the copy was taken, so it must be absent there. That proves the copy
            // shows the earlier moment and not the final state.
            store.SetFloat("volume", 0.5f);
        }

        // No journal or other side file may remain after closing, or a copy of the database file
        // alone could lose data.
        Assert.Equal([SqlitePreferenceStore.FileName], Directory.GetFiles(dataDir).Select(Path.GetFileName));
        File.Copy(Path.Combine(dataDir, SqlitePreferenceStore.FileName), Path.Combine(closedCopy, SqlitePreferenceStore.FileName));

        using (var crashed = new SqlitePreferenceStore(crashCopy))
        {
            Assert.Equal(2, crashed.GetInt("laps"));
            Assert.Equal("Ana", crashed.GetString("driver"));
            Assert.False(crashed.HasKey("volume"));
        }
        using (var closed = new SqlitePreferenceStore(closedCopy))
        {
            Assert.Equal(2, closed.GetInt("laps"));
            Assert.Equal(0.5f, closed.GetFloat("volume"));
        }
    }

    /// <summary>
    /// The names are matched by the switch in MakeDamagedFile; one without a case there throws and
    /// fails its row.
    /// </summary>
    public static TheoryData<string> DamageKinds => new()
    {
        "garbage", "truncated header", "truncated pages", "corrupt page", "foreign database", "wrong columns", "unknown version",
    };

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedFileIsMovedAsideAndAFreshStoreWorks(string damage)
    {
        using var temp = new TempFolder();
        string path = DbPath(temp);
        MakeDamagedFile(temp, damage);
        // Taken before the store opens the file, to show later that moving it aside changed no
        // byte.
        byte[] damagedBytes = File.ReadAllBytes(path);

        using var log = new LogCapture();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            Assert.Equal(path, store.DatabasePath);
            // Several of the damaged files did hold "key.0", so this shows that the new store
            // starts empty instead of keeping part of the old data.
            Assert.False(store.HasKey("key.0"));
            store.SetString("after", "fresh");
        }

        string movedTo = Assert.Single(Directory.GetFiles(temp.Path, "prefs.db.damaged-*"));
        // The suffix is 14 digits, a local time as year, month, day, hour, minute and second.
        Assert.Matches(@"prefs\.db\.damaged-\d{14}$", movedTo);
        Assert.Equal(damagedBytes, File.ReadAllBytes(movedTo));
        string warning = Assert.Single(log.Lines(LogLevel.Warning, temp.Path));
        // The moved file's name begins with the original path, so the path alone would also match
        // inside it. The closing quote makes sure the original is named by itself.
        Assert.Contains(path + "'", warning);
        Assert.Contains(movedTo, warning);

        using (var reopened = new SqlitePreferenceStore(temp.Path))
            Assert.Equal("fresh", reopened.GetString("after"));
        // Still one moved file: the replacement opened normally and was not taken for damaged in
        // turn.
        Assert.Single(Directory.GetFiles(temp.Path, "prefs.db.damaged-*"));
    }

    private static void MakeDamagedFile(TempFolder temp, string damage)
    {
        string path = DbPath(temp);
        switch (damage)
        {
            case "garbage":
                // The pattern is fixed, starting 7, 38, 69, so runs are repeatable and the file
                // lacks the text that opens an SQLite header.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7)).ToArray());
                return;
            case "truncated header":
                WriteManyValues(temp);
                // An SQLite header is 100 bytes long, so 60 bytes keep its opening text but not
                // the whole of it.
                Truncate(path, 60);
                return;
            case "truncated pages":
                WriteManyValues(temp);
                // The header stays whole here while the later half of the pages is gone, so
                // checking the header text alone would not notice.
                Truncate(path, new FileInfo(path).Length / 2);
                return;
            case "corrupt page":
            {
                WriteManyValues(temp);
                byte[] bytes = File.ReadAllBytes(path);
                // SQLite stores the page size in bytes 16 and 17, high byte first: 0x10 and 0x00
                // give 4096. The third page then starts at offset 8192, and bytes 8192 to 8255 are
                // overwritten.
                int pageSize = (bytes[16] << 8) | bytes[17];
                // Scribble over the start of the third page, where a b-tree page header lives.
                for (int i = 0; i < 64; i++) bytes[2 * pageSize + i] = 0xA5;
                File.WriteAllBytes(path, bytes);
                return;
            }
            case "foreign database":
                // A sound SQLite database, but it has no prefs table and carries none of the
                // store's marks.
                RunSql(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                return;
            case "wrong columns":
                // The application id and version are right and only the table's columns are wrong,
                // so the marks alone cannot vouch for the file.
                RunSql(path, $"CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = {SqlitePreferenceStore.SchemaVersion};");
                return;
            case "unknown version":
                WriteManyValues(temp);
                // The data is intact, so the version number is the only thing that can make the
                // store turn the file down.
                RunSql(path, "PRAGMA user_version = 99;");
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>
    /// The store is disposed on return, so the file is closed before a caller cuts or overwrites
    /// it.
    /// </summary>
    private static void WriteManyValues(TempFolder temp)
    {
        using var store = new SqlitePreferenceStore(temp.Path);
        // 300 values of 200 letters make 60,000 characters, more than fourteen pages of 4,096
        // bytes. That leaves a third page to corrupt and enough pages to cut in half.
        for (int i = 0; i < 300; i++)
            store.SetString("key." + i, new string((char)('a' + i % 26), 200));
    }

    private static void Truncate(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Open);
        stream.SetLength(length);
    }

    private static void RunSql(string path, string sql)
    {
        // Pooling is off and the connection ends with this block, so the file can be read, moved
        // or opened by a store straight afterwards.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public void MovingAsideNeverReplacesAnEarlierDamagedFile()
    {
        using var temp = new TempFolder();
        string path = DbPath(temp);
        // Take the names for this second and the next, as two damaged starts in a row would.
        DateTime now = DateTime.Now;
        // The store reads the clock a little later than the test does, possibly in the next
        // second, so both names are occupied.
        string[] taken = new[] { now, now.AddSeconds(1) }
            .Select(t => $"{path}.damaged-{t:yyyyMMddHHmmss}").ToArray();
        foreach (string name in taken) File.WriteAllText(name, "earlier " + name);
        File.WriteAllText(path, "this is not a database, it is a bus timetable");

        // Opening is enough to find the damage and move the file aside; no read or write is
        // needed.
        using (new SqlitePreferenceStore(temp.Path)) { }

        foreach (string name in taken) Assert.Equal("earlier " + name, File.ReadAllText(name));
        string[] damaged = Directory.GetFiles(temp.Path, "prefs.db.damaged-*");
        // Two earlier files plus the newly moved one make three; a replaced file would leave only
        // two.
        Assert.Equal(3, damaged.Length);
        // Removing the names taken beforehand leaves the new one, whatever free name the store
        // settled on.
        string moved = Assert.Single(damaged.Except(taken));
        Assert.Equal("this is not a database, it is a bus timetable", File.ReadAllText(moved));
    }

    [Fact]
    public void FailedWriteIsLoggedKeptInMemoryAndRetriedOnTheNextWrite()
    {
        using var temp = new TempFolder();
        string path = DbPath(temp);
        using var log = new LogCapture();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            store.SetInt("laps", 1);
            // Pull the table out from under the store from another connection: the next write fails in SQLite.
            RunSql(path, "DROP TABLE prefs;");

            // This write fails because the table is gone, but it must not throw; the new value
            // stays readable from memory.
            store.SetInt("laps", 2);

            Assert.Equal(2, store.GetInt("laps"));
            string error = Assert.Single(log.Lines(LogLevel.Error, path));
            Assert.Contains("laps", error);

            // The table is put back with the columns the store expects, so the retry can succeed
            // and the reopening below does not treat the file as damaged.
            RunSql(path, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value ANY NOT NULL) STRICT;");
            // Same value as the failed write: it must still go to the file this time.
            store.SetInt("laps", 2);
        }

        using (var reopened = new SqlitePreferenceStore(temp.Path))
            Assert.Equal(2, reopened.GetInt("laps"));
        // Still the single error from the failed write: neither the retry nor the reopening logged
        // another.
        Assert.Single(log.Lines(LogLevel.Error, path));
    }

    [Fact]
    public void UnusableFolderFallsBackToMemoryWithoutThrowing()
    {
        using var temp = new TempFolder();
        string notAFolder = temp.File("occupied");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        using var log = new LogCapture();

        // The path names an ordinary file, so no database can be opened under it. The constructor
        // must log that and carry on in memory instead of throwing.
        using var store = new SqlitePreferenceStore(notAFolder);
        store.SetString("driver", "Ana");

        Assert.Null(store.DatabasePath);
        Assert.Equal("Ana", store.GetString("driver"));
        Assert.NotEmpty(log.Lines(LogLevel.Error, notAFolder));
    }

    [Fact]
    public void ReadsDoNotAllocate()
    {
        using var temp = new TempFolder();
        using var store = new SqlitePreferenceStore(temp.Path);
        store.SetInt("gear", 3);
        store.SetFloat("throttle", 0.75f);
        store.SetString("route", "Line 12");

        // Adding up the results gives the reads a visible effect and lets the last assertion check
        // that they returned the right values.
        long sum = 0;
        void ReadAll()
        {
            // Each line covers the three ways a read can end: the key is found, it holds another
            // type, or it is absent.
            sum += store.GetInt("gear") + store.GetInt("throttle", 1) + store.GetInt("missing", 2);
            sum += (long)(store.GetFloat("throttle") + store.GetFloat("route", 1f) + store.GetFloat("missing"));
            sum += store.GetString("route").Length + store.GetString("gear", "d").Length + store.GetString("missing").Length;
            sum += store.HasKey("gear") ? 1 : 0;
        }
        // One round runs before the measurement so that one-time costs of the first calls are not
        // counted.
        ReadAll();

        // The counter covers only this thread, so tests running at the same time do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) ReadAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The total below is 6 + 1 + 8 + 1 = 16 a round, over 1000 measured rounds and the one
        // before them.
        Assert.Equal(0, allocated);
        // Per round: ints 3 + 1 + 2, floats (long)1.75, string lengths 7 + 1 + 0, HasKey 1.
        Assert.Equal(1001L * 16, sum);
    }

    [Fact]
    public void WritesFromSeveralThreadsAllReachTheFile()
    {
        using var temp = new TempFolder();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            // The loop body runs four times, possibly at once, with 25 keys of its own each time,
            // so the 100 writes compete for the store but not for a key.
            Parallel.For(0, 4, thread =>
            {
                for (int i = 0; i < 25; i++)
                {
                    store.SetInt($"t{thread}.{i}", i);
                    // The default of -1 is outside the written range of 0 to 24, so a lost value
                    // cannot look like a stored one.
                    Assert.Equal(i, store.GetInt($"t{thread}.{i}", -1));
                }
            });
        }

        // Reading all 100 keys from a fresh store shows that the writes reached the file and not
        // only the shared memory.
        using var reopened = new SqlitePreferenceStore(temp.Path);
        for (int thread = 0; thread < 4; thread++)
            for (int i = 0; i < 25; i++)
                Assert.Equal(i, reopened.GetInt($"t{thread}.{i}", -1));
    }
}
