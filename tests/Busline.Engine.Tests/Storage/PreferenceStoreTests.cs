/*
 * Tests the static PreferenceStore: keeping values over a close and reopen, switching folders, and
 * opening the default folder on first use. One open store serves the whole process, so a test must
 * know which folder is open before it reads or writes. Dispose runs after each test and closes the
 * store before its temporary folder goes.
 */
using Busline.Engine.Storage;

namespace Busline.Engine.Tests.Storage;

/// <summary>
/// The name ties this definition to the Collection attribute below and must match it.
/// DisableParallelization also keeps the collection from running beside other ones.
/// </summary>
[CollectionDefinition("PreferenceStore", DisableParallelization = true)]
public class PreferenceStoreCollection;

/// <summary>The static store is shared by the whole process, so these tests run one at a time.</summary>
[Collection("PreferenceStore")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // Close comes first to release prefs.db; an open file can keep its folder from being
        // deleted.
        PreferenceStore.Close();
        _temp.Dispose();
    }

    [Fact]
    public void ValuesSurviveCloseAndOpenOfTheSameFolder()
    {
        PreferenceStore.Open(_temp.Path);
        Assert.Equal(Path.Combine(_temp.Path, "prefs.db"), PreferenceStore.DatabasePath);
        PreferenceStore.SetInt("career.stops", 118);
        PreferenceStore.SetFloat("audio.master", 0.6f);
        PreferenceStore.SetString("driver.name", "Kemal");

        PreferenceStore.Close();
        // A null path proves the store is really closed, so the values read below come from the
        // file.
        Assert.Null(PreferenceStore.DatabasePath);
        PreferenceStore.Open(_temp.Path);

        Assert.Equal(118, PreferenceStore.GetInt("career.stops"));
        Assert.Equal(0.6f, PreferenceStore.GetFloat("audio.master"));
        Assert.Equal("Kemal", PreferenceStore.GetString("driver.name"));
        Assert.True(PreferenceStore.HasKey("driver.name"));
        Assert.False(PreferenceStore.HasKey("Driver.Name"));
    }

    [Fact]
    public void OpeningAnotherFolderClosesTheFirstCompletely()
    {
        string first = _temp.Sub("first");
        string second = _temp.Sub("second");
        PreferenceStore.Open(first);
        PreferenceStore.SetString("slot", "first");

        // There is no Close before this call: Open itself has to finish with the first folder.
        PreferenceStore.Open(second);

        Assert.Equal(Path.Combine(second, "prefs.db"), PreferenceStore.DatabasePath);
        Assert.False(PreferenceStore.HasKey("slot"));
        // The first file is closed and whole: nothing but the file is left, and it opens elsewhere.
        Assert.Equal(["prefs.db"], Directory.GetFiles(first).Select(Path.GetFileName));
        string moved = _temp.Sub("moved");
        File.Move(Path.Combine(first, "prefs.db"), Path.Combine(moved, "prefs.db"));
        PreferenceStore.Open(moved);
        Assert.Equal("first", PreferenceStore.GetString("slot"));
    }

    [Fact]
    public void FirstUseWithoutOpenOpensTheDefaultDataFolder()
    {
        string? saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        string dataDir = Path.Combine(_temp.Path, "default");
        try
        {
            // A store left open would take the write below, and the default folder would not be
            // opened.
            PreferenceStore.Close();
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dataDir);

            PreferenceStore.SetInt("first.run", 1);

            Assert.Equal(Path.Combine(dataDir, "prefs.db"), PreferenceStore.DatabasePath);
            PreferenceStore.Close();
            PreferenceStore.Open(dataDir);
            Assert.Equal(1, PreferenceStore.GetInt("first.run"));
        }
        finally
        {
            // If the variable was unset before, saved is null, and setting null removes it again.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
        }
    }
}
