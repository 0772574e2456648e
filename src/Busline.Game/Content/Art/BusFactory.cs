using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Art;

/// <summary>
/// Builds the eight player buses out of primitives. A bus faces +Z with its origin on the ground
/// under the middle of the body; the doors are on the kerb side (right, -X).
///
/// What a level relies on, by name or tag:
///   root "BusN", tag "PlayerParent": Rigidbody, VehicleController
///   tag "Player": the body's box colliders
///   "TrigFront" / "TrigBack" (same tags): trigger boxes at the front and rear doors
///   tag "PassengerEnter" / "PassengerExit": on the kerb outside the front and rear doors
///   tag "psgRXN": above the middle of the roof, where a passenger's reaction shows
///   tag "StopCamera": beside the bus, looking at the doors
///   "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" (+ "Wheel_ML", "Wheel_MR"): one object per wheel,
///        spin about local X, steer about local Y
///   "DoorFront", "DoorRear": door groups with leaves "Leaf1" (front) and "Leaf2" (rear)
///   "HeadlightL/R", "TailLightL/R", "BrakeLight", "DestinationSign": the lamps
/// </summary>
public static class BusFactory
{
    public const string RootTag = "PlayerParent";
    public const string BodyTag = "Player";
    public const string FrontTrigger = "TrigFront";
    public const string BackTrigger = "TrigBack";
    public const string EnterMarker = "PassengerEnter";
    public const string ExitMarker = "PassengerExit";
    public const string ReactionMarker = "psgRXN";
    public const string CameraMarker = "StopCamera";

    /// <summary>Looks and driving values of bus 1..8, for the garage.</summary>
    public static BusLook Look(int busNumber) => BusLook.Of(busNumber);

    /// <summary>A template of bus 1..8, outside every scene; copy it with GameObject.Instantiate.</summary>
    public static GameObject CreateTemplate(int busNumber)
    {
        var look = BusLook.Of(busNumber);
        var root = GameObject.CreateTemplate("Bus" + busNumber);
        root.tag = RootTag;
        new Builder(look, root.transform).Build();

        var body = root.AddComponent<Rigidbody>();
        body.mass = look.Mass;
        // A high centre of mass: a bus thrown into a tight turn too fast leans hard and can roll over.
        body.centerOfMass = new Vector3(0f, look.Shape == BusShape.Coach ? 1.45f : 1.25f, 0f);
        body.angularDrag = 0.1f;
        var drive = root.AddComponent<VehicleController>();
        drive.maxSpeed = look.TopSpeed;
        drive.acceleration = look.Acceleration;
        root.AddComponent<CheckBusZRotation>();
        var wheels = root.transform.Find("Wheels")!;
        var suspension = wheels.gameObject.AddComponent<SuspensionControl>();
        suspension.mwcol_wheel = new WheelCollider?[wheels.childCount];
        return root;
    }

    /// <summary>
    /// A bus to look at, not to drive: the model alone (no body, colliders or wheel physics), as
    /// the garage's showroom turns it, under <paramref name="parent"/>.
    /// </summary>
    public static GameObject CreateModel(int busNumber, Transform? parent)
    {
        var look = BusLook.Of(busNumber);
        var root = new GameObject("Bus" + busNumber);
        if (parent != null) root.transform.SetParent(parent, false);
        new Builder(look, root.transform, physics: false).Build();
        return root;
    }

    /// <summary>
    /// Switches the light the headlamps throw on the road ahead (the child "HeadlightBeam"); a
    /// night level turns it on. Works on a template and on a live bus.
    /// </summary>
    public static void SetHeadlightBeams(GameObject bus, bool on)
    {
        var beam = bus.transform.FindDeep("HeadlightBeam");
        beam?.gameObject.SetActive(on);
    }

    /// <summary>Whether the bus throws its headlight beams on the road now (a night level starts with them on).</summary>
    public static bool HeadlightBeamsOn(GameObject bus)
        => bus.transform.FindDeep("HeadlightBeam")?.gameObject.activeSelf ?? false;

    /// <summary>
    /// Night running: the headlight beams on the road and a lit passenger cabin behind the side
    /// windows. The windows of this bus get materials of their own, so other copies keep theirs.
    /// </summary>
    public static void SetNightLights(GameObject bus, bool on)
    {
        SetHeadlightBeams(bus, on);
        // The cabin lamps seen through tinted glass; drawn unlit, as the light is the cabin's own.
        var glass = on
            ? Parts.Textured(CityTextures.BusCabin(), Color.Bytes(200, 200, 210), Vector2.One, unlit: true, name: LitGlassName)
            : Parts.Paint(Color.Bytes(40, 64, 102), GlassName);
        foreach (var r in bus.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.material.name is GlassName or LitGlassName) r.material = glass;
    }

    private const string GlassName = "BusGlass", LitGlassName = "BusGlassLit";

    /// <summary>Door centres along Z (front, rear) of a bus, in its own space.</summary>
    public static (float front, float rear) DoorPositions(int busNumber)
    {
        var g = Geometry.Of(BusLook.Of(busNumber));
        return (g.DoorFrontZ, g.DoorRearZ);
    }

    /// <summary>Key measurements derived from a look; shared by the body and the markers.</summary>
    private sealed class Geometry
    {
        public float L, W, H, Hw;
        public float Bottom = 0.32f, WheelRadius = 0.5f, ArchTop, RoofT = 0.12f;
        public float WinBottom, WinTop;
        /// <summary>Z of the windscreen (the front of the passenger body; ahead of it only a hood).</summary>
        public float CabinFront;
        public float[] Axles = Array.Empty<float>();
        public float Joint = float.NaN;
        public float DoorFrontZ, DoorRearZ, DoorWidth = 1.2f;

        public static Geometry Of(BusLook look)
        {
            var g = new Geometry { L = look.Length, W = look.Width, H = look.Height, Hw = look.Width / 2f };
            float front = g.L / 2f, back = -g.L / 2f;
            g.WheelRadius = look.WheelRadius;
            g.ArchTop = 2f * g.WheelRadius + 0.1f;
            g.CabinFront = look.Shape == BusShape.Hooded ? front - 1.35f : front;
            g.WinBottom = look.Shape == BusShape.Coach ? 1.55f : 1.35f;
            g.WinTop = g.H - (look.Shape == BusShape.Coach ? 0.36f : 0.42f);
            switch (look.Shape)
            {
                case BusShape.Hooded:
                    // The front door sits behind the front wheel, as on a school bus.
                    g.Axles = new[] { front - 1.0f, back + 2.5f };
                    g.DoorFrontZ = g.Axles[0] - 1.4f;
                    break;
                case BusShape.Articulated:
                    g.Joint = -1.3f;
                    g.Axles = new[] { front - 2.55f, g.Joint + 1.35f, back + 2.2f };
                    g.DoorFrontZ = front - 1.2f;
                    break;
                case BusShape.Coach:
                    g.Axles = new[] { front - 2.7f, back + 3.95f, back + 2.6f };
                    g.DoorFrontZ = front - 1.2f;
                    break;
                default:
                    g.Axles = new[] { front - 2.55f, back + 3.0f };
                    g.DoorFrontZ = front - 1.2f;
                    break;
            }
            // The rear door sits in the gap between the front axle and the next one back.
            float nextAxle = g.Axles[1];
            float gapFront = g.Axles[0] - 0.7f, gapBack = nextAxle + 0.7f;
            g.DoorRearZ = look.Shape switch
            {
                BusShape.Coach => gapBack + 0.8f,
                BusShape.Hooded => g.Axles[1] + 1.8f,
                _ => (gapFront + gapBack) / 2f,
            };
            return g;
        }
    }

    private sealed class Builder
    {
        private readonly BusLook _look;
        private readonly Transform _root;
        private readonly Geometry _g;
        private readonly Material _body, _stripe, _roof, _skirt, _trim, _glass, _doorGlass, _screen, _rubber, _rim, _cap, _chrome, _well;

        private readonly bool _physics;

        public Builder(BusLook look, Transform root, bool physics = true)
        {
            _physics = physics;
            _look = look;
            _root = root;
            _g = Geometry.Of(look);
            _body = Parts.Paint(look.Body, "BusPaint");
            _stripe = look.LedStrip ? Parts.Glow(look.Stripe, 0.9f, "BusLed") : Parts.Paint(look.Stripe, "BusStripe");
            _roof = Parts.Paint(look.Roof, "BusRoof");
            _skirt = Parts.Paint(look.Skirt, "BusSkirt");
            _trim = Parts.Paint(Color.Bytes(22, 22, 26), "BusTrim");
            _glass = Parts.Paint(Color.Bytes(40, 64, 102), GlassName);
            _doorGlass = Parts.Paint(Color.Bytes(34, 54, 88), "BusDoorGlass");
            _screen = Parts.Paint(Color.Bytes(52, 82, 124), "BusWindscreen");
            _rubber = Parts.Paint(Color.Bytes(24, 24, 26), "Tyre");
            _rim = Parts.Paint(Color.Bytes(170, 174, 180), "Rim");
            _cap = Parts.Paint(Color.Bytes(90, 94, 100), "HubCap");
            _chrome = Parts.Paint(Color.Bytes(200, 204, 210), "Chrome");
            _well = Parts.Paint(Color.Bytes(12, 12, 14), "WheelWell");
        }

        public void Build()
        {
            var g = _g;
            var body = Parts.Empty(_root, "Body", Vector3.Zero).transform;
            BuildShell(body);
            BuildWindows(body);
            BuildFront(body);
            BuildRear(body);
            BuildRoof(body);
            if (!float.IsNaN(g.Joint)) BuildBellows(body);
            BuildWheels();
            BuildDoor("DoorFront", g.DoorFrontZ);
            BuildDoor("DoorRear", g.DoorRearZ);
            if (_physics) BuildColliders();
            BuildMarkers();
        }

        /// <summary>Z ranges along the bus not cut by a wheel arch, front to back.</summary>
        private List<(float from, float to)> ArchFreeSpans(float front, float back)
        {
            var arches = _g.Axles.Select(z => (lo: z - 0.7f, hi: z + 0.7f)).OrderByDescending(a => a.hi).ToList();
            // Axles close together share one arch opening.
            var merged = new List<(float lo, float hi)>();
            foreach (var a in arches)
            {
                if (merged.Count > 0 && merged[^1].lo - a.hi < 0.3f) merged[^1] = (MathF.Min(a.lo, merged[^1].lo), merged[^1].hi);
                else merged.Add(a);
            }
            var spans = new List<(float, float)>();
            float cursor = front;
            foreach (var a in merged)
            {
                if (cursor - a.hi > 0.01f) spans.Add((cursor, a.hi));
                cursor = MathF.Min(cursor, a.lo);
                WheelWell(a.lo, a.hi);
            }
            if (cursor - back > 0.01f) spans.Add((cursor, back));
            return spans;
        }

        private Transform? _wellParent;

        private void WheelWell(float lo, float hi)
        {
            var g = _g;
            _wellParent ??= Parts.Empty(_root.Find("Body"), "WheelArches", Vector3.Zero).transform;
            Parts.Span(_wellParent, "Well", new Vector3(-g.Hw + 0.38f, 0.28f, lo), new Vector3(g.Hw - 0.38f, g.ArchTop, hi), _well);
            // A dark lip over the opening reads as the edge of the wheel arch.
            Parts.Span(_wellParent, "ArchLip", new Vector3(-g.Hw - 0.008f, g.ArchTop - 0.06f, lo - 0.05f), new Vector3(g.Hw + 0.008f, g.ArchTop + 0.03f, hi + 0.05f), _trim);
        }

        private void BuildShell(Transform body)
        {
            var g = _g;
            float front = g.L / 2f, back = -g.L / 2f, w = g.Hw;
            // Lower body between the wheel arches: a skirt band and the panel above it.
            int i = 0;
            foreach (var (f, b) in ArchFreeSpans(front, back))
            {
                Parts.Span(body, "Skirt" + i, new Vector3(-w, g.Bottom, b), new Vector3(w, g.Bottom + 0.22f, f), _skirt);
                Parts.Span(body, "Panel" + i, new Vector3(-w, g.Bottom + 0.22f, b), new Vector3(w, g.ArchTop, f), _body);
                if (_look.TwinStripes)
                    Parts.Span(body, "Rail" + i, new Vector3(-w - 0.01f, 0.74f, b - 0.005f), new Vector3(w + 0.01f, 0.84f, f + 0.005f),
                        _look.Shape == BusShape.Coach ? _skirt : _stripe);
                i++;
            }

            float cabin = g.CabinFront;
            // Above the arches: body, the glazing band (black frames or paint), body again up to the roof.
            Parts.Span(body, "Waist", new Vector3(-w, g.ArchTop, back), new Vector3(w, g.WinBottom, cabin), _body);
            Parts.Span(body, "Glazing", new Vector3(-w, g.WinBottom, back), new Vector3(w, g.WinTop, cabin), _look.BlackPillars ? _trim : _body);
            Parts.Span(body, "Crown", new Vector3(-w, g.WinTop, back), new Vector3(w, g.H - g.RoofT, cabin), _body);
            // The livery stripe just under the windows, wrapping the front and back.
            Parts.Span(body, "Stripe", new Vector3(-w - 0.012f, g.WinBottom - 0.26f, back - 0.012f), new Vector3(w + 0.012f, g.WinBottom - 0.08f, cabin + 0.012f), _stripe);

            if (_look.Shape == BusShape.Hooded)
            {
                // Engine hood ahead of the windscreen.
                Parts.Span(body, "Hood", new Vector3(-w + 0.12f, g.ArchTop, cabin), new Vector3(w - 0.12f, 1.55f, front - 0.05f), _body);
                Parts.Span(body, "HoodTop", new Vector3(-w + 0.2f, 1.55f, cabin), new Vector3(w - 0.2f, 1.62f, front - 0.2f), _body);
                Parts.Span(body, "Grille", new Vector3(-0.55f, 0.62f, front - 0.06f), new Vector3(0.55f, 1.45f, front + 0.01f), _chrome);
                Parts.Span(body, "GrilleSlots", new Vector3(-0.45f, 0.7f, front + 0.005f), new Vector3(0.45f, 1.37f, front + 0.02f), _trim);
            }
        }

        private void BuildWindows(Transform body)
        {
            var g = _g;
            var glass = Parts.Empty(body, "Windows", Vector3.Zero).transform;
            float top = g.WinTop - 0.05f, bottom = g.WinBottom + 0.05f;
            float start = g.CabinFront - 0.22f, end = -g.L / 2f + 0.45f;
            var blocked = new List<(float lo, float hi)>();
            if (!float.IsNaN(g.Joint)) blocked.Add((g.Joint - 0.45f, g.Joint + 0.45f));
            float doorHalf = g.DoorWidth / 2f + 0.06f;
            var kerbBlocked = new List<(float lo, float hi)>(blocked)
            {
                (g.DoorFrontZ - doorHalf, g.DoorFrontZ + doorHalf),
                (g.DoorRearZ - doorHalf, g.DoorRearZ + doorHalf),
            };
            Side(glass, "L", +1f, start, end, top, bottom, blocked);
            Side(glass, "R", -1f, start, end, top, bottom, kerbBlocked);
        }

        private void Side(Transform parent, string side, float sign, float start, float end, float top, float bottom, List<(float lo, float hi)> blocked)
        {
            float x = sign * (_g.Hw + 0.012f);
            float gap = _look.Shape == BusShape.Coach ? 0.1f : 0.14f;
            float target = _look.Shape == BusShape.Coach ? 1.7f : 1.35f;
            // Walk from front to back, cutting the run at every blocked range.
            var cuts = blocked.OrderByDescending(b => b.hi).ToList();
            var runs = new List<(float f, float b)>();
            float cursor = start;
            foreach (var c in cuts)
            {
                if (c.lo >= cursor) continue;
                if (cursor - c.hi > 0.3f) runs.Add((cursor, MathF.Max(c.hi, end)));
                cursor = MathF.Min(cursor, c.lo);
            }
            if (cursor - end > 0.3f) runs.Add((cursor, end));

            int n = 0;
            foreach (var (f, b) in runs)
            {
                float len = f - b;
                int count = Math.Max(1, (int)MathF.Round((len + gap) / (target + gap)));
                float pane = (len - gap * (count - 1)) / count;
                for (int k = 0; k < count; k++)
                {
                    float zf = f - k * (pane + gap);
                    Parts.Box(parent, $"Window{side}{n++}", new Vector3(x, (top + bottom) / 2f, zf - pane / 2f),
                        new Vector3(0.03f, top - bottom, pane), _glass);
                }
            }
        }

        private void BuildFront(Transform body)
        {
            var g = _g;
            var t = Parts.Empty(body, "Front", Vector3.Zero).transform;
            float front = g.L / 2f, cabin = g.CabinFront, w = g.Hw;
            float screenBottom = _look.Shape switch { BusShape.Coach => 1.25f, BusShape.Hooded => 1.65f, _ => 1.0f };
            float screenTop = g.H - 0.5f;
            Parts.Span(t, "Windscreen", new Vector3(-w + 0.07f, screenBottom, cabin - 0.01f), new Vector3(w - 0.07f, screenTop, cabin + 0.022f), _screen);
            Parts.Span(t, "Pillar", new Vector3(-0.03f, screenBottom, cabin), new Vector3(0.03f, screenTop, cabin + 0.03f), _trim);
            Parts.Span(t, "SignHousing", new Vector3(-w + 0.2f, screenTop + 0.02f, cabin - 0.01f), new Vector3(w - 0.2f, g.H - 0.14f, cabin + 0.02f), _trim);
            var sign = Parts.Span(t, "DestinationSign", new Vector3(-w + 0.32f, screenTop + 0.07f, cabin), new Vector3(w - 0.32f, g.H - 0.19f, cabin + 0.03f),
                Parts.Glow(Color.Bytes(255, 170, 30), 0.95f, "DestinationSign"));
            sign.castShadows = false;

            // Headlamps, indicators, bumper and the grille band.
            float lampY = _look.Shape == BusShape.Hooded ? 1.05f : 0.78f;
            var head = Parts.Glow(Color.Bytes(255, 252, 235), 1.2f, "Headlight");
            var amber = Parts.Glow(Color.Bytes(255, 150, 20), 0.6f, "Indicator");
            foreach (var (name, s) in new[] { ("L", 1f), ("R", -1f) })
            {
                Parts.Box(t, "Headlight" + name, new Vector3(s * (w - 0.38f), lampY, front + 0.012f), new Vector3(0.42f, 0.17f, 0.04f), head);
                Parts.Box(t, "IndicatorF" + name, new Vector3(s * (w - 0.1f), lampY, front + 0.012f), new Vector3(0.13f, 0.13f, 0.04f), amber);
            }
            if (_look.Shape != BusShape.Hooded)
                Parts.Span(t, "FrontGrille", new Vector3(-0.7f, 0.66f, front), new Vector3(0.7f, 0.9f, front + 0.02f), _trim);
            Parts.Span(t, "BumperFront", new Vector3(-w - 0.02f, g.Bottom - 0.02f, front - 0.05f), new Vector3(w + 0.02f, g.Bottom + 0.26f, front + 0.12f), _trim);

            // Mirrors hanging ahead of the windscreen corners.
            foreach (var (name, s) in new[] { ("L", 1f), ("R", -1f) })
            {
                Parts.Box(t, "MirrorArm" + name, new Vector3(s * (w + 0.06f), g.H - 0.55f, cabin + 0.2f), new Vector3(0.05f, 0.05f, 0.45f), _trim);
                Parts.Box(t, "Mirror" + name, new Vector3(s * (w + 0.1f), g.H - 0.77f, cabin + 0.4f), new Vector3(0.08f, 0.4f, 0.16f), _trim);
            }

            // Light on the road ahead, off until a night level switches it on.
            const float beamLength = 18f;
            var beamPaint = Parts.Textured(CityTextures.HeadlightBeam(), Color.Bytes(255, 248, 225, 110), Vector2.One, unlit: true, name: "HeadlightBeam");
            var beam = Parts.Mesh(_root, "HeadlightBeam", PrimitiveShape.Plane, new Vector3(0f, 0.04f, front + beamLength / 2f - 0.5f), new Vector3(g.W + 3.5f, 1f, beamLength), beamPaint);
            beam.castShadows = false;
            beam.gameObject.SetActive(false);
        }

        private void BuildRear(Transform body)
        {
            var g = _g;
            var t = Parts.Empty(body, "Rear", Vector3.Zero).transform;
            float back = -g.L / 2f, w = g.Hw;
            float winTop = g.WinTop - 0.02f, winBottom = _look.Shape == BusShape.Coach ? g.WinBottom + 0.15f : g.WinBottom + 0.35f;
            Parts.Span(t, "RearWindow", new Vector3(-w + 0.25f, winBottom, back - 0.022f), new Vector3(w - 0.25f, winTop, back + 0.01f), _screen);
            var route = Parts.Span(t, "RouteSign", new Vector3(-0.45f, winTop + 0.06f, back - 0.026f), new Vector3(0.45f, g.H - 0.16f, back),
                Parts.Glow(Color.Bytes(255, 170, 30), 0.9f, "RouteSign"));
            route.castShadows = false;

            var red = Parts.Glow(Color.Bytes(230, 20, 24), 0.85f, "TailLight");
            var brake = Parts.Glow(Color.Bytes(255, 40, 40), 0.7f, "BrakeLight");
            var amber = Parts.Glow(Color.Bytes(255, 150, 20), 0.6f, "Indicator");
            var reverse = Parts.Paint(Color.Bytes(235, 235, 235), "ReverseLight");
            foreach (var (name, s) in new[] { ("L", 1f), ("R", -1f) })
            {
                float x = s * (w - 0.15f);
                Parts.Box(t, "TailLight" + name, new Vector3(x, 0.98f, back - 0.015f), new Vector3(0.2f, 0.5f, 0.04f), red);
                Parts.Box(t, "IndicatorR" + name, new Vector3(x, 1.34f, back - 0.015f), new Vector3(0.2f, 0.16f, 0.04f), amber);
                Parts.Box(t, "Reverse" + name, new Vector3(x, 0.66f, back - 0.015f), new Vector3(0.2f, 0.1f, 0.04f), reverse);
            }
            Parts.Box(t, "BrakeLight", new Vector3(0f, g.H - 0.08f, back - 0.015f), new Vector3(0.7f, 0.06f, 0.04f), brake);

            // Engine hatch with its cooling slots, bumper and number plate.
            Parts.Span(t, "EngineHatch", new Vector3(-w + 0.45f, 0.72f, back - 0.015f), new Vector3(w - 0.45f, winBottom - 0.12f, back + 0.01f), Parts.Paint(Parts.Shade(_look.Body, 0.82f), "Hatch"));
            for (int k = 0; k < 3; k++)
            {
                float y = 0.86f + k * 0.14f;
                Parts.Span(t, "Slot" + k, new Vector3(-0.55f, y, back - 0.025f), new Vector3(0.55f, y + 0.06f, back), _trim);
            }
            Parts.Span(t, "BumperRear", new Vector3(-w - 0.02f, g.Bottom - 0.02f, back - 0.12f), new Vector3(w + 0.02f, g.Bottom + 0.26f, back + 0.05f), _trim);
            Parts.Span(t, "Plate", new Vector3(-0.26f, g.Bottom + 0.04f, back - 0.135f), new Vector3(0.26f, g.Bottom + 0.18f, back - 0.11f), Parts.Paint(Color.Bytes(240, 200, 40), "Plate"));
        }

        private void BuildRoof(Transform body)
        {
            var g = _g;
            var t = Parts.Empty(body, "Roof", Vector3.Zero).transform;
            float back = -g.L / 2f, cabin = g.CabinFront;
            Parts.Span(t, "RoofPanel", new Vector3(-g.Hw + 0.03f, g.H - g.RoofT, back + 0.03f), new Vector3(g.Hw - 0.03f, g.H, cabin - 0.03f), _roof);
            // Air-conditioning pod with a dark vent on top, and two escape hatches.
            float acZ = (cabin + back) / 2f + g.L * 0.14f;
            var ac = Parts.Paint(Parts.Shade(_look.Roof, 0.9f), "RoofUnit");
            Parts.Box(t, "AirCon", new Vector3(0f, g.H + 0.13f, acZ), new Vector3(1.7f, 0.26f, 2.6f), ac);
            Parts.Box(t, "AirConVent", new Vector3(0f, g.H + 0.265f, acZ), new Vector3(1.2f, 0.02f, 1.9f), Parts.Paint(Color.Bytes(60, 62, 66), "Vent"));
            Parts.Box(t, "HatchFront", new Vector3(0f, g.H + 0.03f, cabin - g.L * 0.2f + 0.5f), new Vector3(0.7f, 0.06f, 0.8f), ac);
            Parts.Box(t, "HatchRear", new Vector3(0f, g.H + 0.03f, back + g.L * 0.22f), new Vector3(0.7f, 0.06f, 0.8f), ac);
        }

        private void BuildBellows(Transform body)
        {
            var g = _g;
            var t = Parts.Empty(body, "Bellows", new Vector3(0f, 0f, g.Joint)).transform;
            var rubber = Parts.Paint(Color.Bytes(30, 30, 34), "Bellows");
            var rib = Parts.Paint(Color.Bytes(70, 72, 78), "BellowsRib");
            Parts.Span(t, "Sleeve", new Vector3(-g.Hw - 0.02f, g.Bottom + 0.05f, -0.4f), new Vector3(g.Hw + 0.02f, g.H - 0.02f, 0.4f), rubber);
            for (int k = 0; k < 4; k++)
            {
                float z = -0.27f + k * 0.18f;
                Parts.Span(t, "Rib" + k, new Vector3(-g.Hw - 0.04f, g.Bottom + 0.15f, z - 0.025f), new Vector3(g.Hw + 0.04f, g.H - 0.08f, z + 0.025f), rib);
            }
        }

        private void BuildWheels()
        {
            var g = _g;
            var names = g.Axles.Length == 3
                ? new[] { ("F", g.Axles[0]), ("M", g.Axles[1]), ("R", g.Axles[2]) }
                : new[] { ("F", g.Axles[0]), ("R", g.Axles[1]) };
            float x = g.Hw - 0.2f, r = g.WheelRadius;
            // The wheels sit together under one group, the object that parks and drives the suspension.
            var group = Parts.Empty(_root, "Wheels", Vector3.Zero).transform;
            foreach (var (axle, z) in names)
            {
                foreach (var (side, s) in new[] { ("L", 1f), ("R", -1f) })
                {
                    var wheel = Parts.Empty(group, $"Wheel_{axle}{side}", new Vector3(s * x, r, z)).transform;
                    if (_physics)
                    {
                        var wc = wheel.gameObject.AddComponent<WheelCollider>();
                        wc.radius = r;
                        wc.suspensionDistance = SuspensionControl.DrivingTravel;
                        wc.steer = axle == "F";
                        wc.motor = axle != "F";
                    }
                    Parts.Mesh(wheel, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2f * r, 0.34f, 2f * r), _rubber, Parts.AlongX);
                    Parts.Mesh(wheel, "Rim", PrimitiveShape.Cylinder, new Vector3(s * 0.01f, 0f, 0f), new Vector3(1.18f * r, 0.34f, 1.18f * r), _rim, Parts.AlongX);
                    Parts.Mesh(wheel, "Hub", PrimitiveShape.Cylinder, new Vector3(s * 0.02f, 0f, 0f), new Vector3(0.34f, 0.34f, 0.34f), _cap, Parts.AlongX);
                    // Two bolts off-centre so a turning wheel can be seen to turn.
                    Parts.Box(wheel, "Bolts", new Vector3(s * 0.175f, 0f, 0f), new Vector3(0.02f, 0.42f * r, 0.08f), _cap);
                }
            }
        }

        private void BuildDoor(string name, float z)
        {
            var g = _g;
            float w = g.DoorWidth, top = g.WinTop + 0.04f, bottom = g.Bottom + 0.06f, h = top - bottom, y = (top + bottom) / 2f;
            var door = Parts.Empty(_root, name, new Vector3(-g.Hw, 0f, z)).transform;
            Parts.Box(door, "Frame", new Vector3(-0.008f, y, 0f), new Vector3(0.03f, h + 0.1f, w + 0.1f), _trim);
            float leaf = w / 2f - 0.025f;
            foreach (var (leafName, s) in new[] { ("Leaf1", 1f), ("Leaf2", -1f) })
            {
                var t = Parts.Empty(door, leafName, new Vector3(-0.03f, y, s * w / 4f)).transform;
                Parts.Box(t, "Glass", Vector3.Zero, new Vector3(0.03f, h - 0.06f, leaf), _doorGlass);
                Parts.Box(t, "Kick", new Vector3(-0.004f, -h / 2f + 0.28f, 0f), new Vector3(0.035f, 0.46f, leaf - 0.04f), _body);
                Parts.Box(t, "Handle", new Vector3(-0.006f, 0.05f, -s * (leaf / 2f - 0.06f)), new Vector3(0.035f, 0.6f, 0.04f), _chrome);
            }
        }

        private void BuildColliders()
        {
            var g = _g;
            float height = g.H - g.Bottom, y = (g.H + g.Bottom) / 2f;
            if (g.L > 12f)
            {
                // Two boxes keep the long buses' collision close to the body at the joint and the corners.
                var front = Parts.Empty(_root, "HullFront", new Vector3(0f, y, g.L / 4f));
                front.tag = BodyTag;
                front.AddComponent<BoxCollider>().size = new Vector3(g.W, height, g.L / 2f);
                var rear = Parts.Empty(_root, "HullRear", new Vector3(0f, y, -g.L / 4f));
                rear.tag = BodyTag;
                rear.AddComponent<BoxCollider>().size = new Vector3(g.W, height, g.L / 2f);
            }
            else
            {
                var hull = Parts.Empty(_root, "Hull", new Vector3(0f, y, 0f));
                hull.tag = BodyTag;
                hull.AddComponent<BoxCollider>().size = new Vector3(g.W, height, g.L);
            }

            foreach (var (name, z) in new[] { (FrontTrigger, g.DoorFrontZ), (BackTrigger, g.DoorRearZ) })
            {
                var trig = Parts.Empty(_root, name, new Vector3(-g.Hw, 1.0f, z));
                trig.tag = name;
                var box = trig.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(1.0f, 1.6f, 1.4f);
            }
        }

        private void BuildMarkers()
        {
            var g = _g;
            float kerb = -(g.Hw + 1.3f);
            Marker(EnterMarker, new Vector3(kerb, 0f, g.DoorFrontZ), Parts.LookRotation(Vector3.UnitX));
            Marker(ExitMarker, new Vector3(kerb, 0f, g.DoorRearZ), Parts.LookRotation(-Vector3.UnitX));
            Marker(ReactionMarker, new Vector3(0f, g.H + 1.1f, 0f), Quaternion.Identity);

            // Just over the kerb, below the shelters' roofs and the shops' awnings, ahead of the
            // front door, looking back along the kerb side at both doors.
            float mid = (g.DoorFrontZ + g.DoorRearZ) / 2f;
            var eye = new Vector3(-(g.Hw + 1.1f), 2.3f, g.DoorFrontZ + 5.5f);
            var target = new Vector3(-g.Hw, 1.2f, mid);
            Marker(CameraMarker, eye, Parts.LookRotation(target - eye));
        }

        private void Marker(string tag, Vector3 position, Quaternion rotation)
        {
            var m = Parts.Empty(_root, tag, position, rotation);
            m.tag = tag;
        }
    }
}
