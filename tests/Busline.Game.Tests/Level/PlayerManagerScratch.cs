/*
 * Prints the pop-up text's scale over 70 frames, and speeds turned from km/h to m/s and back, to
 * be read by eye; it checks no printed value.
 */
using System.Numerics;
using Busline.Engine;
using Xunit.Abstractions;
namespace Busline.Game.Tests.Level;
public class PlayerManagerScratch(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        var (g, _, p) = PlayerManagerTests.Enter();
        using var __ = g;
        p.ExperienceDeductedDisplay("x");
        for (int i = 0; i < 70; i++) { g.Host.Step(1); if (i % 5 == 0) o.WriteLine($"{i} t={Time.time} dt={Time.deltaTime} s={p.mText_popTexts!.transform.localScale.X}"); }
        foreach (var kmh in new[] { 30f, 15f, 20f, 5f })
        {
            float v = kmh / 3.6f;
            // The R format prints enough digits to show the last-bit rounding differences.
            o.WriteLine($"{kmh}: {v * 3.6f:R} {new Vector3(0, 0, v).Length() * 3.6f:R}");
        }
    }
}
