using Busline.Engine;

namespace Busline.Game.Tests.Vehicle;

public class RolloverTests
{
    [Theory]
    [InlineData(5, 90f, true)]   // the tall coach thrown into full lock at speed goes over
    [InlineData(1, 40f, false)]  // a city bus leans but keeps its wheels down
    [InlineData(4, 60f, false)]  // and the long articulated bus too
    public void FullLockAtSpeed_RollsOnlyTheTallCoach_AndTheToppledBusFailsTheLevel(int bus, float kmh, bool rolls)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, bus);
        var car = mgr.mscript_carController!;
        car.playerControlled = false;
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
}
