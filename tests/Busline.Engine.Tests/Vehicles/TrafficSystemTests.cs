using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;
using Xunit.Abstractions;
using static Busline.Engine.Tests.Vehicles.TrafficKit;

namespace Busline.Engine.Tests.Vehicles;

[Collection("World")]
public class TrafficSystemTests
{
    private readonly ITestOutputHelper _out;
    public TrafficSystemTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// A small town: a ring road 200 m square with both directions, a road leaving it to a dead end
    /// and a road coming in from outside that merges into it.
    /// </summary>
    private static LanePath[] Town()
    {
        var outer = Ring(100f, 20f, split: true);
        var inner = Reversed(Ring(96.5f, 16.5f, split: false));
        // outer[0] ends halfway up the east side: a fork out to a dead end.
        var fork = Straight("out", outer[0].End, outer[0].End + new Vector3(12, 0, 12), connector: true);
        var gone = Straight("gone", fork.End, fork.End + new Vector3(120, 0, 0));
        outer[0].Connect(fork);
        fork.Connect(gone);
        // Coming in: merges where outer[0] starts.
        var come = Straight("come", outer[0].Start + new Vector3(120, 0, -20), outer[0].Start + new Vector3(14, 0, -14));
        var merge = Straight("in", come.End, outer[0].Start, connector: true);
        come.Connect(merge);
        merge.Connect(outer[0]);
        return [.. outer, .. inner, fork, gone, come, merge];
    }

    /// <summary>A rounded square ring, anticlockwise seen from above (east side northwards), closed on itself.</summary>
    private static List<LanePath> Ring(float h, float r, bool split)
    {
        float c = h - r;
        var lanes = new List<LanePath>();
        if (split)
        {
            lanes.Add(Straight($"E{h}a", new Vector3(h, 0, -c), new Vector3(h, 0, 0)));
            lanes.Add(Straight($"E{h}b", new Vector3(h, 0, 0), new Vector3(h, 0, c)));
        }
        else lanes.Add(Straight($"E{h}", new Vector3(h, 0, -c), new Vector3(h, 0, c)));
        lanes.Add(Arc($"NE{h}", new Vector3(c, 0, c), r, 0f, 90f));
        lanes.Add(Straight($"N{h}", new Vector3(c, 0, h), new Vector3(-c, 0, h)));
        lanes.Add(Arc($"NW{h}", new Vector3(-c, 0, c), r, 90f, 180f));
        lanes.Add(Straight($"W{h}", new Vector3(-h, 0, c), new Vector3(-h, 0, -c)));
        lanes.Add(Arc($"SW{h}", new Vector3(-c, 0, -c), r, 180f, 270f));
        lanes.Add(Straight($"S{h}", new Vector3(-c, 0, -h), new Vector3(c, 0, -h)));
        lanes.Add(Arc($"SE{h}", new Vector3(c, 0, -c), r, 270f, 360f));
        for (int i = 0; i < lanes.Count; i++) lanes[i].Connect(lanes[(i + 1) % lanes.Count]);
        return lanes;
    }

    /// <summary>The same ring driven the other way.</summary>
    private static List<LanePath> Reversed(List<LanePath> ring)
    {
        var lanes = new List<LanePath>();
        for (int i = ring.Count - 1; i >= 0; i--)
        {
            var points = ring[i].Points.Reverse().ToArray();
            lanes.Add(new LanePath(ring[i].Name + "'", points));
        }
        for (int i = 0; i < lanes.Count; i++) lanes[i].Connect(lanes[(i + 1) % lanes.Count]);
        return lanes;
    }

    private static TrafficSystem Spawner(LanePath[] lanes, int count, Transform? focus = null, int seed = 1)
    {
        var go = new GameObject("Traffic");
        var container = go.AddComponent<WaypointContainer>();
        container.lanes = lanes;
        var traffic = go.AddComponent<TrafficSystem>();
        traffic.waypoints = container;
        traffic.templates = [CarTemplate("Saloon")];
        traffic.carCount = count;
        traffic.focus = focus;
        traffic.seed = seed;
        return traffic;
    }

    private static Camera Camera(Vector3 at, float headingDeg)
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * Mathf.Deg2Rad));
        return go.AddComponent<Camera>();
    }

    /// <summary>Pairs of cars whose outlines overlap (culled ones included).</summary>
    private static string? Overlapping(IReadOnlyList<AICarController> cars)
    {
        for (int a = 0; a < cars.Count; a++)
            for (int b = a + 1; b < cars.Count; b++)
                if (FlatPose.Overlap(FlatPose.Of(cars[a].transform), cars[a].outline, 0f, 0f, FlatPose.Of(cars[b].transform), cars[b].outline))
                    return $"{cars[a].name} and {cars[b].name}";
        return null;
    }

    /// <summary>
    /// Cars made while the scene is built wait switched off, then the spawner's start brings them
    /// to life: the same cars in the same places as cars made at start, driving the same way.
    /// </summary>
    [Fact]
    public void CarsMadeWhileTheSceneIsBuilt_DriveExactlyLikeCarsMadeAtStart()
    {
        List<string> Run(bool ahead)
        {
            var host = NewWorld();
            TrafficSystem? traffic = null;
            int waitingOff = 0, steps = 0;
            SceneManager.Register("Town", scene =>
            {
                Camera(new Vector3(0, 20, -60), 0f);
                Bus(new Vector3(216, 0, -100), -90f);
                traffic = Spawner(Town(), 16, seed: 7);
                if (ahead)
                {
                    foreach (int made in traffic.PrepareCars(perStep: 5)) steps++;
                    waitingOff = traffic.cars.Count(c => !c.gameObject.activeSelf);
                }
            });
            SceneManager.LoadScene("Town");
            host.Step();
            if (ahead)
            {
                Assert.Equal(3, steps); // after 5, 10 and 15
                Assert.Equal(16, waitingOff);
            }
            var poses = new List<string>();
            for (int frame = 0; frame < 240; frame++)
            {
                host.Step();
                if (frame % 60 != 0) continue;
                foreach (var car in traffic!.cars)
                    poses.Add($"{frame} {car.name} {car.gameObject.activeSelf} {car.currentLane?.Name} {car.transform.position:F4} {car.transform.rotation:F4}");
            }
            return poses;
        }

        var atStart = Run(ahead: false);
        var madeAhead = Run(ahead: true);
        Assert.Equal(16 * 4, atStart.Count);
        Assert.Equal(atStart, madeAhead);
    }

    [Fact]
    public void KeepsItsCount_RecyclingCarsFromTheDeadEnd_AndNothingEverOverlaps()
    {
        var host = NewWorld();
        Camera(new Vector3(0, 20, -60), 0f); // over the town, looking north
        var bus = Bus(new Vector3(216, 0, -100), -90f); // parked where the road from outside begins
        var traffic = Spawner(Town(), 18);
        host.Step();
        Assert.Equal(18, traffic.cars.Count);
        Assert.Null(Overlapping(traffic.cars));

        var busPose = FlatPose.Of(bus.transform);
        var busOutline = Footprint.Of(bus.gameObject);
        int recycledBefore = 0;
        for (int frame = 0; frame < 4000; frame++)
        {
            host.Step();
            Assert.Equal(18, traffic.cars.Count);
            if (traffic.recycledCount == recycledBefore) continue;
            recycledBefore = traffic.recycledCount;
            Assert.Null(Overlapping(traffic.cars));
            foreach (var car in traffic.cars)
                Assert.False(FlatPose.Overlap(FlatPose.Of(car.transform), car.outline, 0f, 0f, busPose, busOutline), $"{car.name} on the bus");
        }

        int bumps = traffic.cars.Sum(c => c.GetComponent<BumpLog>()!.Hits.Count(h => h != "Bus"));
        float meanKmh = traffic.cars.Average(c => Kmh(c));
        _out.WriteLine($"recycled {traffic.recycledCount}, car-to-car bumps {bumps}, mean speed {meanKmh:0.0} km/h, held {traffic.cars.Count(c => c.speed < 0.5f)}");
        Assert.True(traffic.recycledCount > 0);
        Assert.Null(Overlapping(traffic.cars));
        Assert.Equal(0, bumps);
    }

    [Fact]
    public void FarCarsOutOfViewMoveToAFreeLaneStartOutOfView_CulledCarsKeepTheirPlace()
    {
        var host = NewWorld();
        Camera(Vector3.Zero, 0f); // looking north; the focus
        var far = Straight("far", new Vector3(0, 0, -300), new Vector3(0, 0, -1300)); // behind, beyond 250 m
        var free = Straight("free", new Vector3(20, 0, -100), new Vector3(20, 0, -200)); // behind, 100 m off
        var seen = Straight("seen", new Vector3(0, 0, 30), new Vector3(0, 0, 230)); // in view
        var covered = Straight("covered", new Vector3(-20, 0, -100), new Vector3(-20, 0, -200)); // behind, under the bus
        var bus = Bus(new Vector3(-20, 0, -103), 180f);
        var traffic = Spawner([far, free, seen, covered], 4);
        host.Step();
        var cars = traffic.cars.ToArray();
        Assert.Equal(4, cars.Length);

        cars[0].PlaceOn(far, 50f);
        cars[0].gameObject.SetActive(false); // culled by the game, far away
        cars[1].PlaceOn(far, 200f);
        cars[2].PlaceOn(far, 350f);
        cars[3].PlaceOn(seen, 60f);
        cars[3].gameObject.SetActive(false); // culled, near: it stays put
        var keptAt = cars[3].transform.position;
        int before = traffic.recycledCount;
        host.Step(40);

        // The only free start out of view took the first far car, which stays culled there.
        Assert.Equal(4, traffic.cars.Count);
        Assert.Equal(before + 1, traffic.recycledCount);
        Assert.Same(free, cars[0].currentLane);
        Assert.InRange(cars[0].distanceAlong, 6f, 12f); // a few metres in: clear of the junction it leaves
        Assert.False(cars[0].gameObject.activeSelf);
        Assert.All(cars[1..3], c => Assert.Same(far, c.currentLane)); // nowhere free for them: not onto the bus
        Assert.Equal(keptAt, cars[3].transform.position);
        Assert.False(cars[3].gameObject.activeSelf);
        Assert.DoesNotContain(traffic.cars, c => c.currentLane == seen && c != cars[3]);

        // The bus drives off: its lane start is free now.
        GameObject.Destroy(bus.gameObject);
        host.Step(40);
        Assert.Equal(before + 2, traffic.recycledCount);
        Assert.Single(cars[1..3], c => c.currentLane == covered && c.distanceAlong < 12f);
    }

    [Fact]
    public void CarsLeftBehindTheCamera_ComeBackAheadOfIt_OutOfView()
    {
        var host = NewWorld();
        Camera(Vector3.Zero, 0f); // looking north; the focus
        var behind = Straight("behind", new Vector3(0, 0, -20), new Vector3(0, 0, -200));
        var side = Straight("side", new Vector3(150, 0, 60), new Vector3(150, 0, 260)); // ahead, beside the view
        var seen = Straight("seen", new Vector3(0, 0, 30), new Vector3(0, 0, 230));
        var traffic = Spawner([behind, side, seen], 3);
        traffic.preferAhead = true;
        traffic.recycleBehindDistance = 40f;
        traffic.spawnDistance = 60f;
        host.Step();
        var cars = traffic.cars.ToArray();
        cars[0].PlaceOn(behind, 60f); // 80 m behind: brought back
        cars[1].PlaceOn(behind, 15f); // 35 m behind: left where it is
        cars[2].PlaceOn(seen, 100f);
        foreach (var c in cars[..2]) c.gameObject.SetActive(false); // culled by the game
        var keptAt = cars[1].transform.position;
        int before = traffic.recycledCount;
        host.Step(40);

        Assert.Same(side, cars[0].currentLane);
        Assert.True(cars[0].transform.position.Z >= 60f, "ahead of the camera by the spawn distance");
        Assert.Equal(keptAt, cars[1].transform.position);
        Assert.Same(seen, cars[2].currentLane);
        Assert.Equal(before + 1, traffic.recycledCount);
    }

    [Fact]
    public void ACarOnItsRoofIsMovedOnlyWhenOutOfView()
    {
        var host = NewWorld();
        Camera(Vector3.Zero, 0f);
        var seen = Straight("seen", new Vector3(0, 0, 30), new Vector3(0, 0, 230));
        var behind = Straight("behind", new Vector3(0, 0, -100), new Vector3(0, 0, -200));
        var traffic = Spawner([seen, behind], 2);
        host.Step();
        var (inView, outOfView) = (traffic.cars[0], traffic.cars[1]);
        var roof = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        inView.PlaceOn(seen, 60f);
        inView.transform.rotation = roof;
        outOfView.PlaceOn(behind, 60f);
        outOfView.transform.rotation = roof;
        int before = traffic.recycledCount;
        host.Step(100);

        Assert.True(inView.isStranded);
        Assert.Equal(60f, inView.transform.position.Z - 30f, 0.5f);
        Assert.Equal(before + 1, traffic.recycledCount);
        Assert.False(outOfView.isStranded);
        Assert.Same(behind, outOfView.currentLane);
        Assert.True(outOfView.transform.up.Y > 0.95f);
    }

    [Fact]
    public void TwentyCarsDriveWithoutAllocatingOnceWarm()
    {
        var host = NewWorld();
        Camera(new Vector3(0, 20, -60), 0f);
        Bus(new Vector3(216, 0, -100), -90f);
        Zone(new Vector3(-96.5f, 0, -30), new Vector3(-96.5f, 0, 30), targetSpeed: 30f); // a slow stretch of the inner ring
        var town = Town();
        var traffic = Spawner(town, 20);
        // Warm: besides the cars' own first choices, the physics grows its pools of contacts and
        // trigger overlaps whenever more of them happen at once than ever before.
        host.Step(3500);
        var gone = town.Single(l => l.Name == "gone");
        traffic.cars[0].PlaceOn(gone, gone.Length - 40f, 30f); // comes to the dead end in the window
        host.Step();
        int recycled = traffic.recycledCount;
        float travelled = traffic.cars.Sum(c => c.distanceAlong);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        _out.WriteLine($"allocated {allocated} bytes in 1000 frames; recycled {traffic.recycledCount - recycled} meanwhile");
        Assert.Equal(0, allocated);
        Assert.True(traffic.recycledCount > recycled); // moving cars costs nothing either
        Assert.Equal(20, traffic.cars.Count);
        Assert.True(traffic.cars.Average(c => Kmh(c)) > 15f);
        Assert.NotEqual(travelled, traffic.cars.Sum(c => c.distanceAlong));
    }
}
