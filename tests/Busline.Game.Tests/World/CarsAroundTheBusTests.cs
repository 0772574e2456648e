using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Roadside;

/// <summary>
/// The day town's second level with a car coming out of a right turn wide, as cars do: its nose
/// over the centre line and pointing at a bus that stands in its own lane, its lane's line
/// clear of the bus. The car must stop short of the bus rather than drive its nose into it.
/// </summary>
public class CarsAroundTheBusTests
{
    [Fact]
    public void A_car_run_wide_out_of_a_turn_stops_short_of_a_standing_bus()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 2, 1);
        var busBody = mgr.mscript_carController!.body!;
        var busOutline = Footprint.Of(mgr.mg_busInGame!);
        var info = mgr.mg_lvlArray![1]!.GetComponent<LevelRouteInfo>()!;
        var route = info.route!;

        // The bus stands in its lane on the level's first road.
        float at = 40f;
        var busAt = route.PointAt(at);
        var ahead = route.TangentAt(at);
        var right = new Vector3(-ahead.Z, 0f, ahead.X); // a vehicle's right is its -X
        busBody.position = busAt + Vector3.UnitY * 0.3f;
        busBody.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
        busBody.velocity = Vector3.Zero;

        // The car on the other lane, coming the other way at 20 km/h, off its line towards the
        // bus and still turning out of the junction: its front corner comes at the bus's.
        var place = route.PlaceAt(at);
        var oncoming = place.Road!.Lane(place.Direction == Busline.Game.City.RoadDirection.Forward ? Busline.Game.City.RoadDirection.Backward : Busline.Game.City.RoadDirection.Forward, 0);
        var car = TrafficRegistry.Current.Cars[0];
        var shape = car.outline;
        var heading = Vector3.Normalize(-ahead * 0.96f + right * 0.27f);
        var front = busAt + ahead * (busOutline.Front + 6f) - right * (busOutline.HalfWidth + 0.55f);
        var carAt = front - heading * shape.Front;
        car.PlaceOn(oncoming, oncoming.Project(carAt, out _), 20f);
        oncoming.Project(busAt, out float apart);
        Assert.True(apart > busOutline.HalfWidth + shape.HalfWidth + 0.3f, $"the car's lane runs clear of the bus ({apart:0.0} m apart)");
        var carBody = car.GetComponent<Busline.Engine.Physics.Rigidbody>()!;
        carBody.position = carAt + Vector3.UnitY * 0.3f;
        carBody.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
        carBody.velocity = heading * (20f / 3.6f);

        bool touched = false;
        for (int f = 0; f < 60 * 6; f++)
        {
            g.Host.Step();
            touched |= FlatPose.Overlap(FlatPose.Of(car.transform), shape, 0.05f, 0.05f, FlatPose.Of(busBody.transform), busOutline);
        }

        Assert.False(touched, "the car drove into the standing bus");
        Assert.True(car.speed < 0.3f, $"the car stands short of the bus (at {car.speed:0.0} m/s)");
        Assert.True(float.IsFinite(car.leaderGap) && car.leaderGap < 3f, $"it stands for the bus ({car.leaderGap:0.0} m)");
    }
}
