/*
 * Checks how the data folder is chosen and then created. The table-driven test hands
 * DataFolder.ResolvePath the override, an environment lookup, the platform and the home folder as
 * arguments, so the Windows and macOS rows can run on any machine. The order the rows pin is
 * override, then environment variable, then the platform's own place. The last test goes through
 * DataFolder.Resolve instead, which touches the disk and therefore works inside a temporary
 * folder.
 */
using Busline.Engine.Storage;

namespace Busline.Engine.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    // An override wins over everything; a blank one counts as not given.
    [InlineData("Linux", "/games/bus", "/env/bus", "/xdg", null, "/home/ann", "/games/bus")]
    [InlineData("Linux", "   ", "/env/bus", "/xdg", null, "/home/ann", "/env/bus")]
    [InlineData("Windows", @"D:\Bus", @"E:\Env", null, @"C:\Users\ann\AppData\Local", @"C:\Users\ann", @"D:\Bus")]
    [InlineData("Linux", "~/bus data", null, null, null, "/home/ann", "/home/ann/bus data")]
    [InlineData("Windows", @"~\Bus", null, null, null, @"C:\Users\ann", @"C:\Users\ann\Bus")]
    // The environment variable comes next, on every platform.
    [InlineData("MacOS", null, "/Volumes/usb/bus", null, null, "/Users/ann", "/Volumes/usb/bus")]
    [InlineData("Windows", null, @"E:\BusData", null, @"C:\Users\ann\AppData\Local", @"C:\Users\ann", @"E:\BusData")]
    [InlineData("Linux", null, "", "/xdg", null, "/home/ann", "/xdg/busline")]
    // Linux: XDG_DATA_HOME only when it is an absolute path.
    [InlineData("Linux", null, null, "/home/ann/.data", null, "/home/ann", "/home/ann/.data/busline")]
    [InlineData("Linux", null, null, "/data/", null, "/home/ann", "/data/busline")]
    [InlineData("Linux", null, null, null, null, "/home/ann", "/home/ann/.local/share/busline")]
    [InlineData("Linux", null, null, "", null, "/home/ann", "/home/ann/.local/share/busline")]
    [InlineData("Linux", null, null, "data/here", null, "/home/ann", "/home/ann/.local/share/busline")]
    [InlineData("Linux", null, null, null, null, "/root/", "/root/.local/share/busline")]
    // Windows and macOS have their own places and ignore XDG.
    [InlineData("Windows", null, null, "/xdg", @"C:\Users\ann\AppData\Local", @"C:\Users\ann", @"C:\Users\ann\AppData\Local\Busline")]
    [InlineData("Windows", null, null, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\Busline")]
    [InlineData("MacOS", null, null, "/xdg", null, "/Users/ann", "/Users/ann/Library/Application Support/Busline")]
    public void ResolvesByPrecedenceAndPlatform(string platform, string? overrideDir, string? dataDirVar,
        string? xdgDataHome, string? localAppData, string home, string expected)
    {
        // A null value here stands for an unset variable, and an empty string for one that is set
        // but blank; the rows test both.
        var environment = new Dictionary<string, string?>
        {
            ["BUSLINE_DATA_DIR"] = dataDirVar,
            ["XDG_DATA_HOME"] = xdgDataHome,
            ["LOCALAPPDATA"] = localAppData,
        };

        // GetValueOrDefault answers null for a name outside the dictionary instead of throwing.
        // With no override, a blank BUSLINE_DATA_DIR and XDG_DATA_HOME of "/xdg", the Linux result
        // is "/xdg/busline".
        string resolved = DataFolder.ResolvePath(overrideDir, name => environment.GetValueOrDefault(name),
            Enum.Parse<DataFolder.HostPlatform>(platform), home);

        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void WithoutAHomeFolderOnlyExplicitChoicesWork()
    {
        Func<string, string?> noEnvironment = _ => null;

        // The Linux default is built under the home folder, so with no override, variable or home
        // there is nothing to build on and the call must throw.
        Assert.Throws<InvalidOperationException>(() =>
            DataFolder.ResolvePath(null, noEnvironment, DataFolder.HostPlatform.Linux, null));
        Assert.Equal("/games/bus", DataFolder.ResolvePath("/games/bus", noEnvironment, DataFolder.HostPlatform.Linux, null));
    }

    [Fact]
    public void ResolveCreatesTheFolderAndReturnsAnAbsolutePath()
    {
        using var temp = new TempFolder();
        // Neither "nested" nor "data" exists yet, so Resolve has to create the parent as well.
        string wanted = Path.Combine(temp.Path, "nested", "data");

        string resolved = DataFolder.Resolve(wanted);

        Assert.Equal(Path.GetFullPath(wanted), resolved);
        Assert.True(Directory.Exists(resolved));
    }
}
