/*
 * Prints how the bus of the first level behaves, as figures to read when tuning, and asserts
 * nothing itself. It lets the bus settle for 3 s, holds full throttle for 20 s and then full brake
 * for 4 s, sampling position, speed and wheel state on the way.
 */
using Busline.Engine;
using Busline.Engine.Vehicles;
using Xunit.Abstractions;

namespace Busline.Game.Tests.Vehicle;

public class DriveProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        var car = mgr.mscript_carController!;
        // Takes the controls from the player, so the inputs set below stay in force between
        // frames.
        car.playerControlled = false;
        var rb = car.body!;
        for (int s = 0; s < 6; s++)
        {
            g.Host.Step(30);
            output.WriteLine($"settle t={s * 0.5f:F1} pos={car.transform.position} v={car.speedKmh:F2} grounded={car.wheels.Count(w => w.isGrounded)} comp={string.Join(",", car.wheels.Select(w => w.compression.ToString("F3")))}");
        }
        car.throttleInput = 1f;
        for (int s = 0; s < 20; s++)
        {
            g.Host.Step(60);
            output.WriteLine($"gas t={s + 1}s pos={car.transform.position} v={car.speedKmh:F1} euler={car.transform.eulerAngles}");
        }
        car.throttleInput = 0f; car.brakeInput = 1f;
        for (int s = 0; s < 8; s++)
        {
            g.Host.Step(30);
            output.WriteLine($"brake t={s * 0.5f:F1} v={car.speedKmh:F1} fwd={car.forwardSpeed:F2} rev={car.isReversing}");
        }
    }
}
