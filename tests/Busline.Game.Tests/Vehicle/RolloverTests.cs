using Busline.Engine;

namespace Busline.Game.Tests.Vehicle;

public class RolloverTests
{
    [Theory]
    [InlineData(5, 90f, true)]   // the tall coach thrown into full lock at speed goes over
    [InlineData(1, 30f, false)]  // a city bus leans but keeps its wheels down
    [InlineData(4, 60f, false)]  // and the long articulated bus too
    public void FullLockAtSpeed_RollsOnlyTheTallCoach_AndTheToppledBusFailsTheLevel(int bus, float kmh, bool rolls)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, bus);
        var car = mgr.mscript_carController!;
        car.playerControlled = false;
        OpenGround();
        g.Host.Step(30);
        car.body!.velocity = car.transform.forward * (kmh / 3.6f);
        car.throttleInput = 1f;
        g.Host.Step(5);
        car.steerInput = 1f;
        float maxRoll = 0f;
        for (int i = 0; i < 60 * 15 && StaticVariables.enum_gameState == eGameState.GamePlay; i++)
        {
            g.Host.Step();
            float r = car.transform.eulerAngles.Z;
            maxRoll = MathF.Max(maxRoll, r > 180f ? 360f - r : r);
        }
        Assert.Equal(rolls, maxRoll > 60f);
        Assert.Equal(rolls ? eGameState.LevelFail : eGameState.GamePlay, StaticVariables.enum_gameState);
    }

    /// <summary>
    /// Room for a skid: everything that stands in the town (buildings, walls, posts, the cars) is
    /// taken away; the road, the pavements with their kerbs and the ground stay. A bus thrown into
    /// full lock runs over the kerb: that is where a top-heavy one goes over.
    /// </summary>
    private static void OpenGround()
    {
        foreach (var c in GameObject.Find("Town")!.GetComponentsInChildren<Busline.Engine.Physics.Collider>())
            if (c.gameObject.tag is not (Busline.Game.Content.Art.CityKit.RoadTag or Busline.Game.Content.Art.CityKit.SidewalkTag or Busline.Game.Content.Art.CityKit.GroundTag))
                c.enabled = false;
        foreach (var ai in GameObject.FindObjectsOfType<Busline.Engine.Vehicles.Traffic.AICarController>())
            ai.gameObject.SetActive(false);
    }
}
