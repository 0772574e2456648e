using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Vehicle;

/// <summary>The light switch and the on-screen steering wheel, on the real level scenes.</summary>
public class DrivingUiTests
{
    [Theory]
    [InlineData("Theme1", true, true)]   // night: the beams are on from the start
    [InlineData("Theme1", true, false)]
    [InlineData("Theme2", false, true)]  // day: off
    [InlineData("Theme2", false, false)]
    public void EveryPressOfTheLightKeyOrButton_ChangesTheBeams_TheFirstOneToo(string theme, bool startsOn, bool keyFirst)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, 2, 1);
        var beam = mgr.mg_busInGame!.transform.FindDeep("HeadlightBeam")!.gameObject;
        var lights = GameObject.FindObjectOfType<HeadlightSwitch>()!;
        Assert.Equal((startsOn, startsOn), (beam.activeSelf, lights.mb_on));

        void Press(bool byKey)
        {
            if (byKey) g.Host.TapKey(KeyCode.L);
            else Assert.True(g.Host.Click(g.Find("Light_btn")));
        }

        bool on = startsOn;
        foreach (bool byKey in new[] { keyFirst, !keyFirst, keyFirst })
        {
            Press(byKey);
            on = !on;
            Assert.Equal((on, on), (beam.activeSelf, lights.mb_on));
        }
    }
}
