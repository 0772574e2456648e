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
        g.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(240);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 240;
        Assert.Equal(0, perFrame);
    }
}
