using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Puts a level's content along its route through the town from the level data: stops with
/// shelters, waiting passengers and time limits, speed-limit signs, road works, a gas station with
/// its fuel hint. Every place is metres along the route; things stand by the kerb of the road the
/// route is on there.
/// </summary>
public static class LevelContent
{
    /// <summary>The route's stop volumes in order, for tools (the autopilot) and tests.</summary>
    public static BoxCollider[] StopsOf(GameObject level) => level.GetComponent<BusStopManagement>()?.mbox_Stops ?? Array.Empty<BoxCollider>();

    /// <summary>Where something stands along a route: the lane's point, the way ahead, the right, and the kerb's distance to the right.</summary>
    public readonly record struct Spot(Vector3 Lane, Vector3 Forward, Vector3 Right, float ToKerb, float HalfRoad, float LaneWidth)
    {
        /// <summary>A point <paramref name="right"/> metres right of the lane's centre (negative: left), <paramref name="up"/> above the road.</summary>
        public Vector3 At(float right, float up = 0f) => Lane + Right * right + new Vector3(0f, up, 0f);
        public Quaternion Facing(float yawDegrees = 0f) => Parts.LookRotation(Forward) * Parts.Yaw(yawDegrees);
    }

    public static Spot SpotAt(Busline.Game.City.Route route, float s)
    {
        var p = route.PointAt(s);
        var f = route.TangentAt(s);
        var right = new Vector3(-f.Z, 0f, f.X);
        var place = route.PlaceAt(s);
        float laneWidth = place.Road?.LaneWidth ?? 3.5f;
        float half = place.Road?.HalfWidth ?? laneWidth;
        // The lane's centre lies (lane + 0.5) lane widths in from the kerb.
        float toKerb = laneWidth * (place.Lane + 0.5f);
        return new Spot(new Vector3(p.X, 0f, p.Z), f, right, toKerb, half, laneWidth);
    }

    public static void Build(GameObject level, LevelData data, string theme, CityStyle style, LevelUi.Refs ui, int seed)
    {
        var t = level.transform;
        var route = data.Path;

        // Speed-limit signs: the sign on the kerb and a volume across the bus's half of the road named by its limit.
        foreach (var sign in data.SpeedSigns)
        {
            var at = SpotAt(route, sign.At);
            // The sign's face looks along its +Z: turned round, it faces the oncoming bus.
            var post = CityKit.BuildSpeedSign(t, at.At(at.ToKerb + CityKit.KerbWidth + 0.6f, CityKit.KerbHeight), at.Facing(180f), sign.Limit);
            var number = post.transform.Find("Number");
            if (number != null)
                Parts.Box(number, "Digits", Vector3.Zero, new Vector3(0.46f, 0.23f, 0.004f),
                    Parts.Textured(SignNumbers.Texture(sign.Limit), Color.white, Vector2.One, unlit: true, name: "SignDigits")).castShadows = false;
            var v = Volume(t, sign.Limit.ToString(System.Globalization.CultureInfo.InvariantCulture), CollisionTriggerDetection.SpeedLimiterTag,
                at.At(at.ToKerb - at.HalfRoad / 2f, 1.5f), at.Facing(), new Vector3(at.HalfRoad, 3f, 2f));
            v.AddComponent<CollisionTriggerDetection>();
        }

        // Road works: a barrier on the kerb and a cone at the lane's edge ("right"), or cones on the centre line ("left").
        foreach (var o in data.Obstacles)
        {
            var at = SpotAt(route, o.At);
            bool kerbSide = o.Lane == "right";
            var barrier = CityKit.BuildBarrier(t, at.At(kerbSide ? at.ToKerb + 1.5f : at.ToKerb - at.LaneWidth - 1.3f, kerbSide ? CityKit.KerbHeight : 0f), at.Facing(), 1.6f);
            barrier.tag = CollisionTriggerDetection.ObstacleTag;
            barrier.AddComponent<CollisionTriggerDetection>();
            for (int c = 0; c < 3; c++)
            {
                // Just outside the lane's edge, each placed on the route itself (on a bend a line
                // along the barrier's heading would cut into the lane): a bus kept in its lane passes them.
                var spot = SpotAt(route, o.At - 3f - c * 2.5f);
                var cone = CityKit.BuildTrafficCone(t, spot.At(kerbSide ? spot.ToKerb + 0.55f : spot.ToKerb - spot.LaneWidth - 0.45f));
                cone.tag = CollisionTriggerDetection.ObstacleTag;
                cone.AddComponent<CollisionTriggerDetection>();
            }
        }

        if (data.GasStation is { } gas)
        {
            var at = SpotAt(route, gas.At);
            // The station stands beside the road, behind the pavement, its forecourt parallel to the
            // street; the bus fills up in its own lane by the kerb.
            float pavement = data.Path.PlaceAt(gas.At).Road?.PavementWidth ?? 3.5f;
            // Turned round, so that its shop (on its own +X) lies away from the road.
            CityKit.BuildGasStation(t, at.At(at.ToKerb + CityKit.KerbWidth + pavement + 8.2f, CityKit.KerbHeight), at.Facing(180f), style);
            var v = Volume(t, "FuelLane", CollisionTriggerDetection.GasRefillTag, at.At(0f, 1.5f), at.Facing(), new Vector3(3.4f, 3f, 16f));
            v.AddComponent<CollisionTriggerDetection>();
            var paint = Parts.Box(v.transform, "FuelMark", new Vector3(0f, -1.45f, 0f), new Vector3(3.2f, 0.02f, 15f), Parts.Flat(Color.Bytes(40, 190, 90).WithAlpha(0.45f)));
            paint.castShadows = false;
        }
        if (data.FuelHint is { } hint)
        {
            var at = SpotAt(route, hint.At);
            float toStation = (data.GasStation?.At ?? hint.At + 25f) - hint.At;
            var finger = SpotAt(route, hint.At + toStation * 0.6f);
            FuelTrafficTutorial.Place(t, HintType.Fuel, at.At(at.ToKerb - at.HalfRoad / 2f, 1.5f), new Vector3(at.HalfRoad, 3f, 3f),
                finger.At(0f, 4.5f), new Vector3(-0.5f, -0.3f, 1f), ui.Tutorial);
        }

        var fuel = level.AddComponent<LevelFuel>();
        fuel.mf_startFill = data.Fuel.Fill;
        fuel.mf_mileage = data.Fuel.Mileage;

        BuildRoute(level, data, theme, style, ui, seed);
    }

    private static void BuildRoute(GameObject level, LevelData data, string theme, CityStyle style, LevelUi.Refs ui, int seed)
    {
        var t = level.transform;
        var path = data.Path;
        var route = level.AddComponent<BusStopManagement>();
        int n = data.Stops.Length;
        route.mi_stopsNumber = n;
        route.mbox_Stops = new BoxCollider[n];
        route.mf_timerForStop = new float[n];
        route._StopChars = new BusStopCharacter[n];
        route.mtext_time = ui.StopTimer;
        int most = 0;
        for (int i = 0; i < n; i++)
        {
            var s = data.Stops[i];
            var at = SpotAt(path, s.At);
            float kerb = at.ToKerb + CityKit.KerbWidth;
            most = Math.Max(most, s.Passengers);
            route.mf_timerForStop[i] = s.Time;
            // Everything of a stop is placed in world coordinates: its group stays at the level origin.
            var stopRoot = Parts.Empty(t, $"Stop{i + 1}", Vector3.Zero);
            CityKit.BuildBusStopShelter(stopRoot.transform, at.At(kerb + 1.6f, CityKit.KerbHeight), at.Facing(-90f), style);

            // The marker: in the night city the stop volume itself glows; in the day town a
            // marker group with road paint holds the volume.
            Transform holder = stopRoot.transform;
            if (theme == SceneNames.Theme2)
            {
                var marker = Parts.Empty(stopRoot.transform, "StopMarker", at.At(0f), at.Facing());
                Parts.Box(marker.transform, "BayPaint", new Vector3(0f, 0.03f, 0f), new Vector3(3.2f, 0.02f, 15f),
                    Parts.Flat(Color.Bytes(255, 200, 40).WithAlpha(0.55f))).castShadows = false;
                holder = marker.transform;
            }
            var volume = Volume(holder, "BusStop", CollisionTriggerDetection.BusStopTag, at.At(0f, 1.6f), at.Facing(), new Vector3(4.2f, 3.2f, 16f));
            volume.AddComponent<CollisionTriggerDetection>();
            if (theme != SceneNames.Theme2) AddStopGlow(volume, 3.2f);
            route.mbox_Stops[i] = volume.GetComponent<BoxCollider>()!;

            var chars = new BusStopCharacter { _characterArray = new GameObject[s.Passengers], mt_OutPoint = new Transform[Math.Max(s.Passengers, 4)] };
            for (int p = 0; p < s.Passengers; p++)
                chars._characterArray[p] = PassengerFactory.CreateFigure(stopRoot.transform, at.At(kerb + 1.1f, CityKit.KerbHeight) + at.Forward * (-2.5f + p * 1.3f), at.Facing(90f), seed + i * 7 + p);
            for (int p = 0; p < chars.mt_OutPoint.Length; p++)
                chars.mt_OutPoint[p] = Parts.Empty(stopRoot.transform, "Out" + p, at.At(kerb + 2.2f + (p % 2) * 0.7f, CityKit.KerbHeight) + at.Forward * (5f + p * 1.6f)).transform;
            route._StopChars[i] = chars;
        }

        // Figures that step out of the bus: a small pool kept out of sight until needed.
        int pool = Math.Max(4, most);
        route.mg_CharOutArray = new GameObject[pool];
        var start = SpotAt(path, 0f);
        for (int p = 0; p < pool; p++)
            route.mg_CharOutArray[p] = PassengerFactory.CreateFigure(t, start.At(0f, -60f), Quaternion.Identity, seed * 13 + p);
    }

    /// <summary>The night city's stop marker: the stop volume's floor glows, <paramref name="width"/> metres across.</summary>
    internal static void AddStopGlow(GameObject volume, float width)
    {
        var glow = volume.AddComponent<MeshRenderer>();
        glow.shape = PrimitiveShape.Box;
        glow.size = new Vector3(width, 0.04f, 15f);
        glow.offset = new Vector3(0f, -1.55f, 0f);
        glow.material = Parts.Flat(Color.Bytes(255, 200, 40).WithAlpha(0.5f));
        glow.castShadows = false;
    }

    /// <summary>A trigger volume on its own object.</summary>
    internal static GameObject Volume(Transform parent, string name, string tag, Vector3 worldCentre, Vector3 size)
        => Volume(parent, name, tag, worldCentre, Quaternion.Identity, size);

    /// <summary>A trigger volume on its own object, turned to <paramref name="rotation"/>.</summary>
    internal static GameObject Volume(Transform parent, string name, string tag, Vector3 worldCentre, Quaternion rotation, Vector3 size)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.position = worldCentre;
        go.transform.rotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go;
    }
}
