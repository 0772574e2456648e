using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Puts a level's route on its street from the level data: stops with shelters, waiting
/// passengers and time limits, speed-limit signs, obstacles, a gas station with its fuel hint and
/// a harbour edge at the street's end where a bus that runs on falls in.
/// </summary>
public static class LevelContent
{
    public const float RoadWidth = 12f;
    /// <summary>The middle of the right-hand lane, where the bus drives (right is -X).</summary>
    public const float LaneX = -RoadWidth * 0.25f;
    private const float KerbX = -RoadWidth * 0.5f - CityKit.KerbWidth;

    /// <summary>The route's stop volumes in order, for tools (the autopilot) and tests.</summary>
    public static BoxCollider[] StopsOf(GameObject level) => level.GetComponent<BusStopManagement>()?.mbox_Stops ?? Array.Empty<BoxCollider>();

    public static void Build(GameObject level, Vector3 start, LevelData data, string theme, CityStyle style, LevelUi.Refs ui, int seed)
    {
        var t = level.transform;
        bool night = theme == SceneNames.Theme1;
        Vector3 At(float along, float x, float y = 0f) => start + new Vector3(x, y, along);

        // Speed-limit signs: the sign on the kerb and a volume across the lane named by its limit.
        foreach (var sign in data.SpeedSigns)
        {
            // The sign's face looks along its +Z: turned round, it faces the oncoming bus.
            var post = CityKit.BuildSpeedSign(t, At(sign.At, KerbX - 0.6f), Parts.Yaw(180f), sign.Limit);
            var number = post.transform.Find("Number");
            if (number != null)
                Parts.Box(number, "Digits", Vector3.Zero, new Vector3(0.46f, 0.23f, 0.004f),
                    Parts.Textured(SignNumbers.Texture(sign.Limit), Color.white, Vector2.One, unlit: true, name: "SignDigits")).castShadows = false;
            var v = Volume(t, sign.Limit.ToString(System.Globalization.CultureInfo.InvariantCulture), CollisionTriggerDetection.SpeedLimiterTag,
                At(sign.At, 0f, 1.5f), new Vector3(RoadWidth, 3f, 2f));
            v.AddComponent<CollisionTriggerDetection>();
        }

        foreach (var o in data.Obstacles)
        {
            var barrier = CityKit.BuildBarrier(t, At(o.At, o.Lane == "left" ? -LaneX : LaneX), Quaternion.Identity);
            barrier.tag = CollisionTriggerDetection.ObstacleTag;
            barrier.AddComponent<CollisionTriggerDetection>();
            var cone = CityKit.BuildTrafficCone(t, At(o.At - 3f, o.Lane == "left" ? -LaneX + 1.2f : LaneX - 1.2f));
            cone.tag = CollisionTriggerDetection.ObstacleTag;
            cone.AddComponent<CollisionTriggerDetection>();
        }

        if (data.GasStation is { } gas)
        {
            CityKit.BuildGasStation(t, At(gas.At, KerbX - CityKit.SidewalkWidth - 8.5f), Parts.Yaw(90f), style);
            var v = Volume(t, "FuelLane", CollisionTriggerDetection.GasRefillTag, At(gas.At, LaneX, 1.5f), new Vector3(5f, 3f, 16f));
            v.AddComponent<CollisionTriggerDetection>();
            var paint = Parts.Box(v.transform, "FuelMark", new Vector3(0f, -1.45f, 0f), new Vector3(4.5f, 0.02f, 15f), Parts.Flat(Color.Bytes(40, 190, 90).WithAlpha(0.45f)));
            paint.castShadows = false;
        }
        if (data.FuelHint is { } hint)
        {
            // Level objects stand at the world origin, so world and level positions agree.
            float toStation = (data.GasStation?.At ?? hint.At + 25f) - hint.At;
            FuelTrafficTutorial.Place(t, HintType.Fuel, At(hint.At, 0f, 1.5f), new Vector3(RoadWidth, 3f, 3f),
                At(hint.At + toStation * 0.6f, LaneX, 4.5f), new Vector3(-0.5f, -0.3f, 1f), ui.Tutorial);
        }

        if (data.FallZone)
        {
            // The street ends at the harbour: a quay edge, then water. Running on into it fails the level.
            Parts.Box(t, "Quay", At(data.Length + 1f, 0f, 0.1f), new Vector3(RoadWidth + 14f, 0.3f, 2f), Parts.Paint(Color.Bytes(120, 118, 112), "Quay"));
            var water = Parts.Box(t, "Harbour", At(data.Length + 42f, 0f, -0.02f), new Vector3(160f, 0.12f, 80f),
                Parts.Paint(night ? Color.Bytes(16, 28, 48) : Color.Bytes(40, 110, 160), "Water"));
            water.castShadows = false;
            var fall = Parts.Empty(t, "FallZone", At(data.Length + 42f, 0f, 0.4f));
            fall.tag = CollisionTriggerDetection.FallTriggerTag;
            fall.AddComponent<BoxCollider>().size = new Vector3(160f, 0.8f, 78f);
            fall.AddComponent<CollisionTriggerDetection>();
        }

        var fuel = level.AddComponent<LevelFuel>();
        fuel.mf_startFill = data.Fuel.Fill;
        fuel.mf_mileage = data.Fuel.Mileage;

        BuildRoute(level, data, theme, style, ui, seed, At);
    }

    private static void BuildRoute(GameObject level, LevelData data, string theme, CityStyle style, LevelUi.Refs ui, int seed, Func<float, float, float, Vector3> at)
    {
        var t = level.transform;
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
            most = Math.Max(most, s.Passengers);
            route.mf_timerForStop[i] = s.Time;
            // Everything of a stop is placed in world coordinates: its group stays at the level origin.
            var stopRoot = Parts.Empty(t, $"Stop{i + 1}", Vector3.Zero);
            CityKit.BuildBusStopShelter(stopRoot.transform, at(s.At, KerbX - 1.6f, CityKit.KerbHeight), Parts.Yaw(-90f), style);

            // The marker: in the night city the stop volume itself glows; in the day town a
            // marker group with road paint holds the volume.
            Transform holder = stopRoot.transform;
            if (theme == SceneNames.Theme2)
            {
                var marker = Parts.Empty(stopRoot.transform, "StopMarker", at(s.At, 0f, 0f));
                Parts.Box(marker.transform, "BayPaint", new Vector3(LaneX, 0.02f, 0f) + Vector3.Zero, new Vector3(4.6f, 0.02f, 15f),
                    Parts.Flat(Color.Bytes(255, 200, 40).WithAlpha(0.55f))).castShadows = false;
                holder = marker.transform;
            }
            var volume = Volume(holder, "BusStop", CollisionTriggerDetection.BusStopTag, at(s.At, LaneX, 1.6f), new Vector3(5.5f, 3.2f, 16f));
            volume.AddComponent<CollisionTriggerDetection>();
            if (theme != SceneNames.Theme2) AddStopGlow(volume, 4.6f);
            route.mbox_Stops[i] = volume.GetComponent<BoxCollider>()!;

            var chars = new BusStopCharacter { _characterArray = new GameObject[s.Passengers], mt_OutPoint = new Transform[Math.Max(s.Passengers, 4)] };
            for (int p = 0; p < s.Passengers; p++)
                chars._characterArray[p] = PassengerFactory.CreateFigure(stopRoot.transform, at(s.At - 2.5f + p * 1.3f, KerbX - 1.1f, CityKit.KerbHeight), Parts.Yaw(90f), seed + i * 7 + p);
            for (int p = 0; p < chars.mt_OutPoint.Length; p++)
                chars.mt_OutPoint[p] = Parts.Empty(stopRoot.transform, "Out" + p, at(s.At + 5f + p * 1.6f, KerbX - 2.2f - (p % 2) * 0.7f, CityKit.KerbHeight)).transform;
            route._StopChars[i] = chars;
        }

        // Figures that step out of the bus: a small pool kept out of sight until needed.
        int pool = Math.Max(4, most);
        route.mg_CharOutArray = new GameObject[pool];
        for (int p = 0; p < pool; p++)
            route.mg_CharOutArray[p] = PassengerFactory.CreateFigure(t, at(0f, KerbX - 1f, -60f), Quaternion.Identity, seed * 13 + p);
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
