using System.Numerics;
using Busline.Engine;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>
/// The pager driven with the pointer in a real game frame loop: pages 0..4, 200 pixels of drag a
/// page, the whole window as its area (taps on its left and right halves step a page).
/// </summary>
public class SwipeControlTests
{
    private static (GameSession g, SwipeControl pager) Pager(int start = 2)
    {
        var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        var pager = new GameObject("Pager").AddComponent<SwipeControl>();
        pager.partWidth = 200f;
        pager.maxValue = 4;
        pager.startValue = start;
        pager.mouseRect = new PagerRect(0, 0, Screen.width, Screen.height);
        g.Host.Step(120); // its own set-up 0.2 s in, then the glide to the start page
        return (g, pager);
    }

    /// <summary>Presses at x, moves to x + dx over <paramref name="frames"/> frames, releases.</summary>
    private static void Drag(GameSession g, float x, float dx, int frames = 6)
    {
        const float y = 360f;
        g.Host.PointerDown(new Vector2(x, y));
        g.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            g.Host.PointerMove(new Vector2(x + dx * i / frames, y));
            g.Host.Step();
        }
        g.Host.PointerUp();
        g.Host.Step();
    }

    [Fact]
    public void TapsOnEitherHalf_StepOnePage_AndTheGlideEndsOnIt()
    {
        var (g, pager) = Pager();
        using var _g = g;
        Assert.Equal(2, pager.currentValue);
        Assert.Equal(2f, pager.smoothValue, 2);
        Drag(g, 1000f, 4f, frames: 1);   // 4 pixels: still a tap, on the right half
        Assert.Equal(3, pager.currentValue);
        g.Host.Step(120);
        Assert.Equal(3f, pager.smoothValue, 2);
        Drag(g, 200f, 0f, frames: 1);
        Drag(g, 200f, 0f, frames: 1);
        Drag(g, 200f, 0f, frames: 1);
        Drag(g, 200f, 0f, frames: 1);    // past the first page: stays on 0
        Assert.Equal(0, pager.currentValue);
    }

    [Theory]
    [InlineData(-30f, 2)]    // a slow swipe 0.15 pages past: back to the page
    [InlineData(-120f, 3)]   // 0.6 pages past: the next page
    [InlineData(120f, 1)]    // the other way
    [InlineData(-2000f, 4)]  // far past the last page: at most 0.12 over, then the last page
    public void ASwipe_MovesAPage_OnlyWhenItGoesFarEnough(float dx, int page)
    {
        var (g, pager) = Pager();
        using var _g = g;
        float most = float.MinValue;
        const float y = 360f;
        g.Host.PointerDown(new Vector2(640f, y));
        g.Host.Step();
        for (int i = 1; i <= 20; i++)
        {
            g.Host.PointerMove(new Vector2(640f + dx * i / 20, y));
            g.Host.Step();
            most = MathF.Max(most, pager.smoothValue);
        }
        // Held still before letting go: the release projects no further than where it is.
        for (int i = 0; i < 6; i++) g.Host.Step();
        g.Host.PointerUp();
        g.Host.Step();
        Assert.True(most <= 4.12f + 1e-4f, $"overshoot to {most}");
        Assert.Equal(page, pager.currentValue);
        g.Host.Step(150);
        Assert.Equal(page, pager.smoothValue, 2);
    }

    [Fact]
    public void SwitchedOff_ThePagerFreezesMidGlide()
    {
        var (g, pager) = Pager();
        using var _g = g;
        pager.currentValue = 4;
        g.Host.Step(5);
        pager.controlEnabled = false;
        float at = pager.smoothValue;
        Assert.InRange(at, 2.01f, 3.99f);
        g.Host.Step(60);
        Assert.Equal(at, pager.smoothValue);
    }

    [Fact]
    public void TheCarousel_RaisesTheItemInFocus()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        var row = new GameObject("Row");
        row.SetActive(false);
        var pager = row.AddComponent<SwipeControl>();
        var carousel = row.AddComponent<Example3DObjectCharacter>();
        var items = new GameObject[5];
        for (int i = 0; i < items.Length; i++) items[i] = new GameObject("Item" + i);
        carousel.obj = items;
        row.SetActive(true);
        Assert.Equal(4, pager.maxValue);
        g.Host.Step(150);
        // It settles on item 2: raised by 0.4, its neighbours level, the ends 0.4 lower, the focus in front.
        Assert.Equal(2, pager.currentValue);
        Assert.Equal(0.4f, items[2].transform.localPosition.Y, 2);
        Assert.Equal(0f, items[1].transform.localPosition.Y, 2);
        Assert.Equal(-0.4f, items[0].transform.localPosition.Y, 2);
        Assert.Equal(0.55f, items[2].transform.localPosition.Z, 3);
        Assert.True(items[3].transform.localPosition.X > items[2].transform.localPosition.X);
    }
}
