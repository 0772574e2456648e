/*
 * Exercises the batches of SqlitePreferenceStore, its clamped AddInt, and what it does when the
 * file cannot be written, then how the static PreferenceStore reports such a problem. The batch
 * tests write through one store, dispose it and open a second on the same folder, because the
 * first store's reads also show values that were never saved. RunSql and RefuseKey reach the same
 * database over their own connection to provoke a failure from outside the store.
 */
using Busline.Engine.Storage;
using Busline.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Tests.Storage;

/// <summary>Writes that belong together, sums that must not wrap, and a store that cannot save.</summary>
public class PreferenceBatchTests
{
    private static void RunSql(string dir, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // lingers on it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, SqlitePreferenceStore.FileName)};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Makes the real file refuse any write of one key, from inside SQLite.</summary>
    private static void RefuseKey(string dir, string key) => RunSql(dir,
        $"CREATE TRIGGER refuse_{key} BEFORE INSERT ON prefs WHEN NEW.key = '{key}' BEGIN SELECT RAISE(ABORT, 'disk says no'); END;");

    [Fact]
    public void ABatchReachesTheFileWhole_OrNotAtAll()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            store.SetInt("cash", 1000);
            // The trigger goes in after "cash" is saved and stops inserts of "experience" only.
            // ABORT undoes just the failing statement and leaves the transaction open, so taking
            // "unlocked" back out is up to the store.
            RefuseKey(temp.Path, "experience");

            // The second key of the batch fails: the first must not be in the file either.
            using (var batch = store.BeginBatch())
            {
                store.SetInt("unlocked", 4);
                store.SetInt("experience", 250);
                store.SetInt("cash", 1900);
                Assert.Equal(1900, store.GetInt("cash")); // reads see the batch at once
                // Commit does not throw when the write is refused; the failure shows in Problem
                // and in the log.
                batch.Commit();
            }
            Assert.Equal(250, store.GetInt("experience")); // kept for the session
            Assert.NotNull(store.Problem);
            Assert.DoesNotContain("..", store.Problem);
            // One refused batch gives one error line, although three keys were waiting in it.
            Assert.Single(log.Lines(LogLevel.Error, temp.Path));
        }
        using (var reopened = new SqlitePreferenceStore(temp.Path))
        {
            // The new store knows only the file: "cash" is back at 1000, not 1900, so the key
            // after the refused one was not written either.
            Assert.Equal(1000, reopened.GetInt("cash"));
            Assert.False(reopened.HasKey("unlocked"));
            Assert.False(reopened.HasKey("experience"));
            Assert.Null(reopened.Problem);
        }
    }

    [Fact]
    public void NestedBatchesWriteAtTheOuterCommit_AndAnAbandonedOneWritesNothing()
    {
        using var temp = new TempFolder();
        string db = Path.Combine(temp.Path, SqlitePreferenceStore.FileName);
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            using (var outer = store.BeginBatch())
            {
                store.SetInt("a", 1);
                using (var inner = store.BeginBatch())
                {
                    store.SetInt("b", 2);
                    inner.Commit();
                }
                // Not in the file until the outer batch ends.
                using (var peek = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False"))
                {
                    // A separate connection sees only committed rows, so a count of zero means
                    // that neither "a" nor "b" has been written, although the inner batch was
                    // committed.
                    peek.Open();
                    using var count = peek.CreateCommand();
                    count.CommandText = "SELECT count(*) FROM prefs;";
                    Assert.Equal(0L, (long)count.ExecuteScalar()!);
                }
                outer.Commit();
            }

            using (store.BeginBatch())
                store.SetInt("c", 3); // thrown out of, never committed
            // Abandoning a batch gives up the write to the file but does not take the value out of
            // memory.
            Assert.Equal(3, store.GetInt("c"));

            using (var outer = store.BeginBatch())
            {
                using (store.BeginBatch()) store.SetInt("d", 4); // an inner batch abandoned spoils the whole
                store.SetInt("e", 5);
                // This commit comes too late to save "e": the inner batch was disposed without a
                // commit, which spoils the outer one.
                outer.Commit();
            }
            store.SetInt("f", 6); // single writes go on as before
        }
        using var reopened = new SqlitePreferenceStore(temp.Path);
        // Reading 6 for "f" shows that a spoiled batch does not hold up the writes after it.
        Assert.Equal((1, 2, 6), (reopened.GetInt("a"), reopened.GetInt("b"), reopened.GetInt("f")));
        Assert.False(reopened.HasKey("c") || reopened.HasKey("d") || reopened.HasKey("e"));
    }

    [Theory]
    [InlineData(1000, 500L, 1500)]
    [InlineData(2_000_000_000, 2_000_000_000L, int.MaxValue)]
    [InlineData(-2_000_000_000, -2_000_000_000L, int.MinValue)]
    [InlineData(5, long.MaxValue, int.MaxValue)]
    [InlineData(5, long.MinValue, int.MinValue)]
    public void AddingNeverWraps(int start, long delta, int expected)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        using var store = new SqlitePreferenceStore(temp.Path);
        store.SetInt("cash", start);
        Assert.Equal(expected, store.AddInt("cash", delta));
        Assert.Equal(expected, store.GetInt("cash"));
        // The sum here is a long. 1000 + 500 equals the expected 1500, so no warning is due;
        // 2,000,000,000 twice gives 4,000,000,000, which is clamped to int.MaxValue and must log
        // exactly one. For 5 + long.MaxValue the long itself wraps, but the result still differs
        // from the expected value.
        Assert.Equal(expected != start + delta, log.Lines(LogLevel.Warning, "'cash'").Count == 1);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AReadOnlyFolder_IsFoundAtOpening_AndWhatWasSavedStaysReadable()
    {
        using var temp = new TempFolder();
        // The value has to be saved while the folder is still writable. The log capture starts
        // afterwards and so sees only the read-only opening.
        using (var store = new SqlitePreferenceStore(temp.Path)) store.SetInt("cash", 4321);
        using var log = new LogCapture();
        string? heard = null;

        // Usings end in reverse order: the store closes first, then the folder becomes writable
        // again, and only then is the temporary folder removed.
        using (new ReadOnlyFolder(temp.Path))
        using (var store = new SqlitePreferenceStore(temp.Path))
        {
            // A null path says that nothing is being saved, yet the value below was still loaded
            // from the existing file.
            Assert.Null(store.DatabasePath);
            Assert.Equal(4321, store.GetInt("cash"));
            Assert.Contains(temp.Path, store.Problem);
            Assert.DoesNotContain("..", store.Problem);
            store.ProblemFound += p => heard = p; // already reported: not raised again
            store.SetInt("cash", 5000);
            Assert.Equal(5000, store.GetInt("cash"));
            Assert.Null(heard);
            Assert.Single(log.Lines(LogLevel.Error, temp.Path));
        }
        using var after = new SqlitePreferenceStore(temp.Path);
        // The 5000 lived only in the closed store's memory, so the file still holds 4321.
        Assert.Equal(4321, after.GetInt("cash"));
    }

    [Fact]
    public void TheFacadeReportsAProblemOnce_WhenTheFolderCannotBeUsed()
    {
        using var temp = new TempFolder();
        string occupied = temp.File("occupied");
        File.WriteAllText(occupied, "a file where the data folder should be");
        var heard = new List<string>();
        void Listen(string p) => heard.Add(p);
        // The event is static and outlives the test, so the finally block must unsubscribe or the
        // listener would go on hearing later tests.
        PreferenceStore.ProblemFound += Listen;
        try
        {
            PreferenceStore.Open(occupied);
            PreferenceStore.SetInt("cash", 1);
            PreferenceStore.SetInt("cash", 2);
            // One opening and two writes on an unusable folder raise the event once in total, with
            // the same text that Problem holds.
            Assert.Equal(PreferenceStore.Problem, Assert.Single(heard));
            Assert.Contains(occupied, heard[0]);

            PreferenceStore.Open(temp.Sub("fine"));
            // Opening a usable folder clears the problem left by the one before.
            Assert.Null(PreferenceStore.Problem);
        }
        finally
        {
            PreferenceStore.ProblemFound -= Listen;
            PreferenceStore.Close();
        }
    }
}
