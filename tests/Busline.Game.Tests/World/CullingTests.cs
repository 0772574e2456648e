/*
 * Checks the view culling that AICarEnableControl does on the cars under a traffic parent: which
 * it hides, when it starts, and how a car carries on after being hidden and shown again. Street
 * sets up the session, the camera and the traffic parent. A test places cars under that parent,
 * adds the culling to it, runs frames and reads activeSelf. The game state and Time.timeScale are
 * static, so what a test sets there reaches the culling without being passed to it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Roadside;

public class CullingTests
{
    /// <summary>A main camera at the origin looking along +Z, and a traffic parent with the culling on it.</summary>
    private sealed class Street : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the session exists before the Traffic object
        /// is created.
        /// </summary>
        public readonly GameSession Game = new(start: false);
        public readonly Camera Camera;
        public readonly GameObject Traffic = new("Traffic");

        public Street()
        {
            // The culling acts only in play; in another state no car would be hidden.
            StaticVariables.enum_gameState = eGameState.GamePlay;
            Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        }

        /// <summary>The world point the camera sees at viewport (x, y) and <paramref name="depth"/> metres in front (behind when negative).</summary>
        public Vector3 AtViewport(float x, float y, float depth)
        {
            // Half the view's height and width at 1 m: with a 60 degree field of view tanY is
            // 0.577, so 30 m away the view reaches 17.3 m up and down.
            float tanY = MathF.Tan(Camera.fieldOfView * Mathf.Deg2Rad / 2f), tanX = tanY * Camera.aspect;
            // View space looks along -Z and viewport y grows downwards, hence the flipped signs.
            // For x = 2 the factor is (2 - 0.5) * 2 = 3 half widths, one full screen past the
            // right edge.
            var view = new Vector3((x - 0.5f) * 2f * tanX * depth, (0.5f - y) * 2f * tanY * depth, -depth);
            Matrix4x4.Invert(Camera.ViewMatrix, out var toWorld);
            return Vector3.Transform(view, toWorld);
        }

        public GameObject Car(string name, Vector3 at)
        {
            // A bare object is enough, since the culling goes by position; with no controller on
            // it the car also stays where it is put.
            var car = new GameObject(name);
            car.transform.SetParent(Traffic.transform);
            car.transform.position = at;
            return car;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The margin is one screen on each side: x and y must lie between -1 and 2, and x = -1.0 and x
    /// = 2.0 are already out. A point behind the camera is out even when its x and y are within the
    /// margin.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 30f, true)]
    [InlineData(1.9f, 0.5f, 30f, true)]
    [InlineData(2.0f, 0.5f, 30f, false)]
    [InlineData(-0.9f, 0.5f, 30f, true)]
    [InlineData(-1.0f, 0.5f, 30f, false)]
    [InlineData(0.5f, 1.95f, 30f, true)]
    [InlineData(0.5f, 2.05f, 30f, false)]
    [InlineData(0.5f, -1.05f, 30f, false)]
    [InlineData(0.5f, 0.5f, -10f, false)]
    [InlineData(1.5f, 1.5f, -10f, false)]
    public void CarsStayActiveOnlyWithinAScreenOfTheView(float x, float y, float depth, bool stays)
    {
        using var s = new Street();
        var car = s.Car("Car", s.AtViewport(x, y, depth));
        // The point went through an inverted matrix, so rounding could leave it just under 2; this
        // makes sure that the limit case really tests the limit.
        if (depth > 0f && MathF.Abs(x - 2f) < 1e-6f)
            Assert.True(s.Camera.WorldToViewportPoint(car.transform.position).X >= 2f, "the car sits at the margin or past it");
        s.Traffic.AddComponent<AICarEnableControl>();
        // Longer than the 2 s the culling waits before it first hides a car.
        s.Game.Host.RunSeconds(2.5f);
        Assert.Equal(stays, car.activeSelf);
    }

    [Fact]
    public void Culling_WaitsTwoSeconds_WorksOnlyInPlay_AndBringsCarsBack()
    {
        using var s = new Street();
        var car = s.Car("Car", s.AtViewport(0.5f, 0.5f, -10f));
        var near = s.Car("Near", s.AtViewport(0.5f, 0.5f, 20f));
        s.Traffic.AddComponent<AICarEnableControl>();
        s.Game.Host.RunSeconds(1.9f);
        Assert.True(car.activeSelf, "not armed in the first 2 s");
        // 1.9 + 0.3 = 2.2 s, just past the wait.
        s.Game.Host.RunSeconds(0.3f);
        Assert.False(car.activeSelf);
        Assert.True(near.activeSelf);

        // Paused: the camera turns round, nothing changes until play resumes.
        StaticVariables.enum_gameState = eGameState.Pause;
        Time.timeScale = 0f;
        // After the half turn the car 10 m behind is in view and the one 20 m ahead is behind, so
        // culling that ran during the pause would change both.
        s.Camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        s.Game.Host.RunSeconds(1f);
        Assert.False(car.activeSelf);
        Assert.True(near.activeSelf);
        StaticVariables.enum_gameState = eGameState.GamePlay;
        Time.timeScale = 1f;
        // One frame is enough: the 2 s wait is not served again after a pause.
        s.Game.Host.Step();
        Assert.True(car.activeSelf);
        Assert.False(near.activeSelf);
    }

    [Fact]
    public void ArmingWaitsInGameTime()
    {
        using var s = new Street();
        var car = s.Car("Car", s.AtViewport(0.5f, 0.5f, -10f));
        s.Traffic.AddComponent<AICarEnableControl>();
        s.Game.Host.Step();
        Time.timeScale = 0f;
        s.Game.Host.RunSeconds(3f);
        Time.timeScale = 1f;
        s.Game.Host.Step();
        Assert.True(car.activeSelf, "3 s of pause do not arm the culling");
        // Only the unpaused frames count towards the wait, and 2.1 s more carries it past 2 s.
        s.Game.Host.RunSeconds(2.1f);
        Assert.False(car.activeSelf);
    }

    [Fact]
    public void ACarCulledAndShownAgain_DrivesOnWhereItWas_AndTheCullingMakesNoGarbage()
    {
        using var s = new Street();
        s.Camera.transform.position = new Vector3(0f, 3f, 0f);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        // 1 m thick and centred at -0.5, so its top is at y = 0, the height of the lane.
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 2000f);
        var lane = new LanePath("Ahead", new[] { new Vector3(2f, 0f, 15f), new Vector3(2f, 0f, 900f) }, 40f);
        var cars = new List<AICarController>();
        for (int i = 0; i < 4; i++)
        {
            var go = GameObject.Instantiate(CarFactory.CreateTemplate(i % CarFactory.KindCount), lane.PointAt(10f + 25f * i), Quaternion.Identity, s.Traffic.transform);
            var car = go.GetComponent<AICarController>() ?? go.AddComponent<AICarController>();
            car.PlaceOn(lane, 10f + 25f * i);
            cars.Add(car);
        }
        s.Traffic.AddComponent<AICarEnableControl>();
        s.Game.Host.RunSeconds(4f);
        Assert.All(cars, c => Assert.True(c.speed > 3f, $"{c.name} drives"));

        // The camera looks away and back, again and again: the cars go and come back each time.
        // Only the frames are measured, not the checks between them.
        long allocated = 0;
        // Hides the cars for 10 frames and shows them for 30, adding what those frames allocate on
        // this thread to the captured total.
        void Cycle()
        {
            s.Camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Game.Host.Step(10);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(cars, c => Assert.False(c.gameObject.activeSelf));
            s.Camera.transform.rotation = Quaternion.Identity;
            before = GC.GetAllocatedBytesForCurrentThread();
            s.Game.Host.Step(30);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(cars, c => Assert.True(c.gameObject.activeSelf));
        }
        // Two cycles go first so that first-use costs, such as lists growing, stay out of the
        // measurement; the total is then set back to 0 for the five that count.
        for (int i = 0; i < 2; i++) Cycle();
        var along = cars.Select(c => c.distanceAlong).ToArray();
        allocated = 0;
        for (int i = 0; i < 5; i++) Cycle();

        Assert.Equal(0, allocated);
        for (int i = 0; i < cars.Count; i++)
        {
            var body = cars[i].GetComponent<Rigidbody>()!;
            // Shown again, a car is where it was left, on its wheels, and drives on.
            Assert.True(cars[i].distanceAlong > along[i] + 5f, $"{cars[i].name} drove on");
            // The ground's top is at 0, so a car that sank or was thrown up on its return falls
            // outside this range.
            Assert.InRange(body.position.Y, -0.2f, 0.6f);
            Assert.True(body.velocity.Z > 2f, $"{cars[i].name} keeps going");
        }
    }
}
