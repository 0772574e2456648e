/*
 * Floods a file sink with far more text than its cap allows, then checks what is left on disk: the
 * current log and one earlier log, both within the cap, with the newest line at the end of the
 * current one.
 */
using Busline.Engine.Tests.Storage;

namespace Busline.Engine.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void TheLogFileStaysUnderItsCapWhileTheGameRuns_KeepingOneEarlierLog()
    {
        using var temp = new TempFolder();
        string path = temp.File("busline.log");
        // 60,000 of the 65,536 bytes are taken already, so about ten of the 500-character lines
        // below fill the file.
        File.WriteAllText(path, new string('x', 60_000)); // an earlier session's log, nearly full
        var sink = Log.FileSink(path, maxBytes: 64 * 1024);

        // A fault that logs on every frame: thousands of long lines, and one absurdly long one.
        for (int i = 0; i < 3000; i++) sink(LogLevel.Error, $"frame {i}: " + new string('e', 500));
        sink(LogLevel.Error, "huge " + new string('h', 1_000_000));
        sink(LogLevel.Info, "the last line");

        Assert.InRange(new FileInfo(path).Length, 1, 64 * 1024);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 64 * 1024);
        Assert.Equal(new[] { "busline.log", "busline.log.1" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order());
        string text = File.ReadAllText(path);
        Assert.EndsWith("[Info] the last line" + Environment.NewLine, text);
        // The cut line may have ended up in either file, so both are searched.
        Assert.Contains("[cut at 8192 characters]", File.ReadAllText(path) + File.ReadAllText(path + ".1"));
    }
}
