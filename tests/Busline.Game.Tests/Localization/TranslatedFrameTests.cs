/*
 * Guards the running level against per-frame garbage when its texts are drawn from a translated
 * column.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game.Tests.Localization;

public class TranslatedFrameTests
{
    [Fact]
    public void ALevelFrameInRussian_AllocatesNothingOnceRunning()
    {
        using var g = new GameSession(SceneNames.Menu);
        // Index 1 is Russian; it is stored before the level is entered.
        PreferenceStore.SetInt(LanguageHandler.PreferenceKey, 1);
        g.EnterLevel("Theme1", 5, 2);
        g.Host.RunSeconds(4.5f);
        // Counted only after 4.5 seconds of play, which keeps loading and first-use allocations
        // out of the total.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(240);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(total < 1024, $"{total} bytes over 240 frames");
        // The HUD does speak Russian: the speedometer's unit comes from the table.
        var speed = GameObject.FindObjectsOfType<Text>().Single(t => t.gameObject.name == "Speed");
        Assert.EndsWith(" миль/ч", speed.text);
    }
}
