using Busline.Engine;

namespace Busline.Game.Tests.Level;

public class SteadyStateTests
{
    [Theory]
    [InlineData("Theme1")]
    [InlineData("Theme2")]
    public void ALevelFrame_AllocatesNothingOnceRunning(string theme)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel(theme, 5, 2);
        // Past the first speed check (at 2 s) and its passenger reaction (2 s of tweens), and
        // well before the next check at 12 s: a stretch of plain driving.
        g.Host.RunSeconds(4.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(240);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        // Nothing is allocated frame by frame: the smallest object is 24 bytes, so any per-frame
        // allocation would pass 5 KB over these 240 frames. What remains are a few things that
        // happen once in a while, such as the stop timer's text when its second changes.
        Assert.True(total < 1024, $"{total} bytes over 240 frames");
    }
}
