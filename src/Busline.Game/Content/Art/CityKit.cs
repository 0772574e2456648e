using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>The lamps a traffic light shows.</summary>
public enum TrafficSignal { Off, Red, RedYellow, Yellow, Green }

/// <summary>Which way a guide arrow points, as the driver sees it.</summary>
public enum TurnArrow { Straight, Left, Right }

/// <summary>
/// Builders for the town the buses drive through. Everything is made in the scene being built (or
/// the active one) out of primitives, and the same seed always gives the same street.
/// Conventions: the road surface is at y = 0 of the road's start point; props that face traffic
/// (signs, lights, shelters) face their local +Z, so rotate them towards the oncoming driver.
/// </summary>
public static class CityKit
{
    public const string RoadTag = "Road";
    public const string SidewalkTag = "Sidewalk";
    public const string GroundTag = "Ground";
    public const string ObstacleTag = "Obstacle";

    public const float SidewalkWidth = 3.0f;
    public const float KerbWidth = 0.25f;
    public const float KerbHeight = 0.15f;

    // ------------------------------------------------------------------ environment

    /// <summary>Sun (or moon) light, sky, ambient light and fog, and a wide ground under everything.</summary>
    public static GameObject BuildEnvironment(CityStyle style)
    {
        RenderSettings.skyColor = style.Sky;
        RenderSettings.ambientLight = style.Ambient;
        RenderSettings.fog = true;
        RenderSettings.fogColor = style.FogColor;
        RenderSettings.fogStart = style.FogStart;
        RenderSettings.fogEnd = style.FogEnd;

        var root = new GameObject("Environment");
        var sun = Parts.Empty(root.transform, style.IsNight ? "Moon" : "Sun", Vector3.Zero, Parts.LookRotation(style.SunDirection));
        // Level code looks the light up by this name whatever the time of day.
        sun.name = "Sun";
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = style.SunColor;
        light.intensity = style.SunIntensity;

        // Wide enough for every level of a theme laid side by side.
        const float groundSize = 16000f;
        var ground = Parts.Box(root.transform, "Ground", new Vector3(0f, -0.15f, 0f), new Vector3(groundSize, 0.2f, groundSize),
            Parts.Textured(CityTextures.Ground(style.Ground), Color.white, new Vector2(groundSize / 8f, groundSize / 8f), name: "Ground"));
        ground.castShadows = false;
        ground.gameObject.tag = GroundTag;
        ground.gameObject.AddComponent<BoxCollider>().size = new Vector3(groundSize, 0.2f, groundSize);

        var skyObject = Parts.Empty(root.transform, "Sky", Vector3.Zero);
        skyObject.AddComponent<SkyFollow>();
        var sky = skyObject.transform;
        if (style.IsNight)
        {
            // A moon where the light comes from, and a sprinkle of stars.
            var moonDir = -style.SunDirection;
            var moon = Parts.Mesh(sky, "MoonDisc", PrimitiveShape.Sphere, Vector3.Normalize(new Vector3(moonDir.X, MathF.Max(moonDir.Y, 0.35f), moonDir.Z)) * 450f,
                new Vector3(18f), Parts.Flat(Color.Bytes(235, 235, 215), "Moon"));
            moon.castShadows = false;
            var star = Parts.Flat(Color.Bytes(200, 210, 240), "Star");
            var dice = new Dice(77);
            for (int i = 0; i < 70; i++)
            {
                float yaw = dice.Range(0f, MathF.Tau), pitch = dice.Range(0.06f, 1.1f);
                var dir = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
                Parts.Box(sky, "Star", dir * 480f, new Vector3(dice.Range(1.4f, 2.4f)), star).castShadows = false;
            }
        }
        else
        {
            // Soft clouds high up.
            var cloud = Parts.Flat(Color.Bytes(246, 248, 252), "Cloud");
            var dice = new Dice(31);
            for (int i = 0; i < 14; i++)
            {
                float yaw = dice.Range(0f, MathF.Tau), dist = dice.Range(220f, 420f);
                var at = new Vector3(MathF.Sin(yaw) * dist, dice.Range(90f, 150f), MathF.Cos(yaw) * dist);
                var c = Parts.Empty(sky, "Cloud", at, Parts.Yaw(dice.Range(0f, 360f))).transform;
                int puffs = dice.Range(2, 4);
                for (int k = 0; k < puffs; k++)
                    Parts.Mesh(c, "Puff", PrimitiveShape.Sphere, new Vector3(dice.Range(-25f, 25f), dice.Range(-3f, 3f), dice.Range(-10f, 10f)),
                        new Vector3(dice.Range(40f, 70f), dice.Range(12f, 20f), dice.Range(30f, 45f)), cloud).castShadows = false;
            }
        }
        return root;
    }

    // ------------------------------------------------------------------ paint

    private static Material LinePaint(CityStyle style)
    {
        var m = Parts.Paint(style.LaneMarking, "LinePaint");
        // Retro-reflective paint shows up in the dark.
        if (style.IsNight) m.emission = style.LaneMarking * 0.25f;
        return m;
    }


    // ------------------------------------------------------------------ street furniture

    /// <summary>
    /// A street lamp whose arm reaches along its local +Z; the head glows when the style's lamps are
    /// on and throws a pool of light on the surface under it, <paramref name="groundBelowBase"/>
    /// metres below the lamp's foot (the kerb height for a lamp on a sidewalk lighting the road).
    /// </summary>
    public static GameObject BuildStreetLamp(Transform? parent, Vector3 position, Quaternion rotation, CityStyle style, float groundBelowBase = 0f)
    {
        var root = Parts.Empty(parent, "StreetLamp", position, rotation);
        var t = root.transform;
        var metal = Parts.Paint(Color.Bytes(60, 64, 70), "LampPost");
        const float height = 7.5f, reach = 1.8f;
        Parts.Post(t, "Pole", Vector3.Zero, 0.18f, height, metal);
        Parts.Box(t, "Arm", new Vector3(0f, height - 0.1f, reach / 2f), new Vector3(0.1f, 0.1f, reach), metal);
        Parts.Box(t, "Head", new Vector3(0f, height - 0.12f, reach), new Vector3(0.45f, 0.16f, 0.8f), metal);
        var lamp = style.LampsGlow ? Parts.Glow(style.LampColor, 1.2f, "LampOn") : Parts.Paint(Color.Bytes(220, 224, 230), "LampOff");
        Parts.Box(t, "Lamp", new Vector3(0f, height - 0.22f, reach), new Vector3(0.34f, 0.06f, 0.64f), lamp).castShadows = false;
        if (style.LampsGlow)
        {
            var pool = Parts.Textured(CityTextures.LightPool(), style.LampColor.WithAlpha(0.32f), Vector2.One, unlit: true, name: "LightPool");
            Parts.Mesh(t, "LightPool", PrimitiveShape.Plane, new Vector3(0f, 0.03f - groundBelowBase, reach), new Vector3(9f, 1f, 9f), pool).castShadows = false;
        }
        return root;
    }

    /// <summary>A round-crowned tree (or a conifer), sized and coloured by the seed.</summary>
    public static GameObject BuildTree(Transform? parent, Vector3 position, int seed, CityStyle style)
    {
        var dice = new Dice(seed);
        var root = Parts.Empty(parent, "Tree", position, Parts.Yaw(dice.Range(0f, 360f)));
        var t = root.transform;
        float scale = dice.Range(0.8f, 1.25f);
        var bark = Parts.Paint(Color.Bytes(96, 68, 46), "Bark");
        var leaves = Parts.Paint(Parts.Shade(style.Foliage, dice.Range(0.8f, 1.15f)), "Leaves");
        if (dice.Chance(0.25f))
        {
            Parts.Post(t, "Trunk", Vector3.Zero, 0.3f * scale, 1.6f * scale, bark);
            Parts.Mesh(t, "Crown", PrimitiveShape.Cone, new Vector3(0f, 1.2f * scale + 2.6f * scale, 0f), new Vector3(3.0f * scale, 5.2f * scale, 3.0f * scale),
                Parts.Paint(Parts.Shade(style.Foliage, 0.7f), "Needles"));
        }
        else
        {
            Parts.Post(t, "Trunk", Vector3.Zero, 0.32f * scale, 2.6f * scale, bark);
            Parts.Mesh(t, "Crown", PrimitiveShape.Sphere, new Vector3(0f, 3.6f * scale, 0f), new Vector3(3.4f * scale, 3.0f * scale, 3.4f * scale), leaves);
            Parts.Mesh(t, "Crown2", PrimitiveShape.Sphere, new Vector3(0.6f * scale, 4.5f * scale, 0.3f * scale), new Vector3(2.2f * scale), leaves);
        }
        return root;
    }

    /// <summary>
    /// A bus-stop shelter open towards its local +Z (the kerb): glass back wall, roof, bench, a lit
    /// advert panel and a pole with a glowing stop sign at the front corner.
    /// </summary>
    public static GameObject BuildBusStopShelter(Transform? parent, Vector3 position, Quaternion rotation, CityStyle? style = null)
    {
        var root = Parts.Empty(parent, "BusStop", position, rotation);
        var t = root.transform;
        var frame = Parts.Paint(Color.Bytes(70, 76, 86), "ShelterFrame");
        var glass = Parts.Paint(Color.Bytes(150, 190, 210, 110), "ShelterGlass");
        var roof = Parts.Paint(Color.Bytes(40, 110, 180), "ShelterRoof");
        const float w = 4.2f, depth = 1.6f, h = 2.5f;
        Parts.Box(t, "Floor", new Vector3(0f, 0.03f, 0f), new Vector3(w + 0.4f, 0.06f, depth + 0.4f), Parts.Paint(Color.Bytes(150, 150, 150), "ShelterFloor")).castShadows = false;
        foreach (var (n, x) in new[] { ("PostL", w / 2f), ("PostR", -w / 2f) })
        {
            Parts.Box(t, n + "Back", new Vector3(x, h / 2f, -depth / 2f), new Vector3(0.1f, h, 0.1f), frame);
            Parts.Box(t, n + "Front", new Vector3(x, h / 2f, depth / 2f), new Vector3(0.1f, h, 0.1f), frame);
        }
        Parts.Box(t, "BackGlass", new Vector3(0f, h / 2f + 0.15f, -depth / 2f), new Vector3(w, h - 0.5f, 0.04f), glass);
        Parts.Box(t, "Roof", new Vector3(0f, h + 0.08f, 0.05f), new Vector3(w + 0.5f, 0.16f, depth + 0.6f), roof);
        Parts.Box(t, "Bench", new Vector3(0f, 0.48f, -depth / 2f + 0.35f), new Vector3(w - 1.0f, 0.08f, 0.45f), Parts.Paint(Color.Bytes(150, 100, 60), "Bench"));
        Parts.Box(t, "BenchLegs", new Vector3(0f, 0.24f, -depth / 2f + 0.35f), new Vector3(w - 1.4f, 0.44f, 0.1f), frame);

        bool night = style?.IsNight ?? false;
        // The advert panel on the side wall is back-lit.
        var poster = Parts.Textured(CityTextures.Poster((int)MathF.Abs(position.X * 7f + position.Z * 3f) % 3), Color.white, Vector2.One, unlit: night, name: "Advert");
        Parts.Box(t, "Advert", new Vector3(w / 2f, h / 2f + 0.1f, 0f), new Vector3(0.12f, 1.7f, 1.2f), poster).castShadows = false;

        var pole = Parts.Empty(t, "SignPole", new Vector3(-w / 2f - 0.9f, 0f, depth / 2f + 0.3f)).transform;
        Parts.Post(pole, "Pole", Vector3.Zero, 0.09f, 3.1f, frame);
        Parts.Box(pole, "Sign", new Vector3(0f, 2.75f, 0f), new Vector3(0.7f, 0.7f, 0.08f), Parts.Glow(Color.Bytes(255, 200, 30), 0.8f, "StopSign")).castShadows = false;
        Parts.Box(pole, "SignBus", new Vector3(0f, 2.75f, 0.045f), new Vector3(0.42f, 0.24f, 0.02f), Parts.Paint(Color.Bytes(30, 70, 140), "StopSignBus")).castShadows = false;

        // The name board along the roof's front edge, in the player's language. The text reads to
        // a viewer looking along its forward axis, so it faces into the shelter.
        Parts.Box(t, "NameBoard", new Vector3(0f, h - 0.12f, depth / 2f + 0.32f), new Vector3(2.6f, 0.42f, 0.05f), Parts.Glow(Color.Bytes(30, 70, 140), night ? 0.55f : 0.25f, "NameBoard")).castShadows = false;
        var name = Parts.Empty(t, "NameText", new Vector3(0f, h - 0.12f, depth / 2f + 0.36f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var text = name.AddComponent<TextMesh>();
        text.text = "BUS STOP";
        text.characterSize = 0.3f;
        text.bold = true;
        text.color = Color.white;
        text.drawDistance = 70f;
        if (Loc.KeyOf(text.text) is { } key) name.AddComponent<TextObserver>().key = key;
        return root;
    }

    /// <summary>
    /// A traffic light on a pole, facing its local +Z. Children "Red", "Yellow" and "Green" are the
    /// lamps, each with a material of its own; switch them with <see cref="SetTrafficLight"/>.
    /// </summary>
    public static GameObject BuildTrafficLight(Transform? parent, Vector3 position, Quaternion rotation, TrafficSignal signal = TrafficSignal.Red)
    {
        var root = Parts.Empty(parent, "TrafficLight", position, rotation);
        var t = root.transform;
        var metal = Parts.Paint(Color.Bytes(50, 54, 60), "SignalPole");
        var housing = Parts.Paint(Color.Bytes(22, 24, 26), "SignalHousing");
        Parts.Post(t, "Pole", Vector3.Zero, 0.16f, 3.3f, metal);
        const float top = 4.4f;
        Parts.Box(t, "Housing", new Vector3(0f, top - 0.55f, 0f), new Vector3(0.42f, 1.15f, 0.3f), housing);
        Parts.Box(t, "Backplate", new Vector3(0f, top - 0.55f, -0.17f), new Vector3(0.62f, 1.35f, 0.04f), Parts.Paint(Color.Bytes(235, 235, 235), "Backplate"));
        foreach (var (name, i) in new[] { ("Red", 0), ("Yellow", 1), ("Green", 2) })
        {
            float y = top - 0.2f - i * 0.35f;
            var lamp = Parts.Disc(t, name, new Vector3(0f, y, 0.155f), 0.26f, 0.03f, new Material(Color.black) { name = "Signal" + name });
            lamp.castShadows = false;
            Parts.Box(t, name + "Visor", new Vector3(0f, y + 0.15f, 0.24f), new Vector3(0.32f, 0.03f, 0.18f), housing);
        }
        SetTrafficLight(root, signal);
        return root;
    }

    /// <summary>Lights the lamps of <paramref name="signal"/> and dims the others.</summary>
    public static void SetTrafficLight(GameObject trafficLight, TrafficSignal signal)
    {
        Lamp(trafficLight, "Red", Color.Bytes(255, 40, 30), signal is TrafficSignal.Red or TrafficSignal.RedYellow);
        Lamp(trafficLight, "Yellow", Color.Bytes(255, 190, 20), signal is TrafficSignal.Yellow or TrafficSignal.RedYellow);
        Lamp(trafficLight, "Green", Color.Bytes(40, 255, 110), signal is TrafficSignal.Green);
    }

    private static void Lamp(GameObject light, string name, Color color, bool on)
    {
        var r = light.transform.Find(name)?.gameObject.GetComponent<MeshRenderer>();
        if (r == null) return;
        r.material.color = on ? color : Parts.Shade(color, 0.22f);
        r.material.emission = on ? color : Color.black;
    }

    /// <summary>
    /// A round speed-limit sign on a pole, facing its local +Z: white disc, red rim. The empty child
    /// "Number" sits on the face where the limit's digits are drawn.
    /// </summary>
    public static GameObject BuildSpeedSign(Transform? parent, Vector3 position, Quaternion rotation, int limit)
    {
        if (limit <= 0) throw new ArgumentOutOfRangeException(nameof(limit), limit, "A speed limit is positive.");
        var root = Parts.Empty(parent, "SpeedSign" + limit, position, rotation);
        var t = root.transform;
        Parts.Post(t, "Pole", Vector3.Zero, 0.08f, 2.3f, Parts.Paint(Color.Bytes(150, 154, 160), "SignPole"));
        const float y = 2.55f;
        // Sign faces are retro-reflective: a faint glow keeps them readable at night.
        var rim = Parts.Paint(Color.Bytes(215, 20, 30), "SignRim");
        rim.emission = Color.Bytes(40, 4, 6);
        var face = Parts.Paint(Color.Bytes(250, 250, 250), "SignFace");
        face.emission = Color.Bytes(46, 46, 46);
        Parts.Disc(t, "Rim", new Vector3(0f, y, 0.05f), 0.8f, 0.04f, rim);
        Parts.Disc(t, "Face", new Vector3(0f, y, 0.075f), 0.6f, 0.03f, face);
        Parts.Disc(t, "Back", new Vector3(0f, y, 0.02f), 0.78f, 0.02f, Parts.Paint(Color.Bytes(130, 134, 140), "SignBack"));
        Parts.Empty(t, "Number", new Vector3(0f, y, 0.095f));
        return root;
    }

    /// <summary>
    /// A filling station: a forecourt, a canopy on four columns with the brand's band and
    /// downlights, two pump islands with two pumps each (screens, hoses, bollards), a shop with
    /// a lit window and a price sign on a pylon. The lane runs along local Z through the canopy
    /// between the islands; the child "FuelPoint" marks where a bus stops. The model is a few
    /// merged meshes (child "Model"); columns, islands, shop and pylon have static colliders.
    /// </summary>
    public static GameObject BuildGasStation(Transform? parent, Vector3 position, Quaternion rotation, CityStyle style)
    {
        var root = Parts.Empty(parent, "GasStation", position, rotation);
        var t = root.transform;
        bool night = style.WindowsGlow;
        var batch = new SceneryBatch(float.PositiveInfinity);
        var plain = Parts.Paint(Color.white, "Plain");
        // Lamps, screens and signs: their own colour, unshaded, at night; painted by day.
        var glow = night ? Parts.Flat(Color.white, "Glow") : plain;
        var fascia = Parts.Textured(CityTextures.CanopyFascia(), Color.white, Vector2.One, unlit: night, name: "Fascia");
        var prices = Parts.Textured(CityTextures.FuelPrices(), Color.white, Vector2.One, unlit: night, name: "Prices");
        var window = Parts.Textured(CityTextures.Shopfront(night, 1), Color.white, Vector2.One, unlit: night, name: "ShopWindow");
        var concrete = Parts.Textured(CityTextures.Paving(Color.Bytes(176, 176, 170)), Color.white, Vector2.One, name: "Forecourt");
        var brand = CityTextures.FuelBrand;
        var white = Color.Bytes(240, 240, 238);
        var steel = Color.Bytes(200, 204, 210);
        var dark = Color.Bytes(40, 42, 46);
        void Box(Material m, Vector3 at, Vector3 size, Color c) => batch.AddPrimitive(m, PrimitiveShape.Box, at, Quaternion.Identity, size, c);
        void Post(Material m, Vector3 foot, float d, float h, Color c) => batch.AddPrimitive(m, PrimitiveShape.Cylinder, foot + new Vector3(0f, h / 2f, 0f), Quaternion.Identity, new Vector3(d, h, d), c, coarse: true);
        void Solid(string name, Vector3 centre, Vector3 size)
        {
            var go = Parts.Empty(t, name, centre);
            go.AddComponent<BoxCollider>().size = size;
        }

        // Forecourt: a concrete apron in big slabs.
        var court = new[] { new Vector3(-8f, 0f, -11f), new Vector3(8f, 0f, -11f), new Vector3(8f, 0f, 11f), new Vector3(-8f, 0f, 11f) };
        RoadGeometry.Polygon(batch.For(concrete, Vector3.Zero), court, 0.03f, 4f, Color.white);

        // Canopy: a white slab in the brand's band, downlights underneath.
        const float canopyY = 5.6f;
        var pool = Parts.Textured(CityTextures.LightPool(), Color.Bytes(255, 255, 255, 70), Vector2.One, unlit: true, name: "CanopyPool");
        Box(plain, new Vector3(0f, canopyY + 0.1f, 0f), new Vector3(12f, 0.5f, 14f), white);
        Box(fascia, new Vector3(0f, canopyY, 0f), new Vector3(12.1f, 0.9f, 14.1f), Color.white);
        // A white ceiling under the band, where the lights are set in.
        Box(plain, new Vector3(0f, canopyY - 0.46f, 0f), new Vector3(12f, 0.02f, 14f), white);
        for (int ix = -1; ix <= 1; ix += 2)
            for (int iz = -1; iz <= 1; iz++)
            {
                var at = new Vector3(ix * 2.6f, canopyY - 0.48f, iz * 4f);
                Box(glow, at, new Vector3(1.4f, 0.04f, 1.4f), night ? Color.Bytes(250, 250, 255) : Color.Bytes(225, 228, 232));
                if (night)
                    batch.AddPrimitive(pool, PrimitiveShape.Plane, new Vector3(at.X, 0.06f, at.Z), Quaternion.Identity, new Vector3(7f, 1f, 7f), Color.white);
            }
        foreach (var x in new[] { -4.5f, 4.5f })
            foreach (var z in new[] { -5f, 5f })
            {
                Box(plain, new Vector3(x, canopyY / 2f, z), new Vector3(0.45f, canopyY, 0.45f), steel);
                Box(plain, new Vector3(x, 0.7f, z), new Vector3(0.5f, 1.2f, 0.5f), brand);
            }

        // Pump islands, each with two pumps that face the lanes on both sides.
        foreach (var x in new[] { -4.5f, 4.5f })
        {
            Box(plain, new Vector3(x, 0.12f, 0f), new Vector3(1.2f, 0.2f, 6.5f), Color.Bytes(190, 190, 184));
            Box(plain, new Vector3(x, 0.05f, 0f), new Vector3(1.3f, 0.1f, 6.6f), Color.Bytes(220, 190, 40));
            foreach (var z in new[] { -3f, 3f })
            {
                Post(plain, new Vector3(x, 0.2f, z), 0.16f, 0.9f, Color.Bytes(250, 200, 20));
                Post(plain, new Vector3(x, 0.75f, z), 0.17f, 0.16f, dark);
            }
            foreach (var z in new[] { -1.5f, 1.5f })
            {
                Box(plain, new Vector3(x, 0.3f, z), new Vector3(0.8f, 0.15f, 1.1f), dark);
                Box(plain, new Vector3(x, 1.15f, z), new Vector3(0.7f, 1.6f, 1.0f), white);
                Box(glow, new Vector3(x, 2.1f, z), new Vector3(0.76f, 0.35f, 1.06f), brand);
                foreach (var side in new[] { -1f, 1f })
                {
                    float face = x + side * 0.36f;
                    Box(plain, new Vector3(face, 0.75f, z), new Vector3(0.02f, 0.6f, 0.9f), brand);
                    Box(glow, new Vector3(face, 1.55f, z), new Vector3(0.02f, 0.32f, 0.55f), night ? Color.Bytes(120, 230, 255) : Color.Bytes(40, 70, 80));
                    // The nozzle in its holster and the hose hanging in a loop.
                    Box(plain, new Vector3(face + side * 0.05f, 1.15f, z + 0.3f), new Vector3(0.08f, 0.22f, 0.12f), dark);
                    batch.AddPrimitive(plain, PrimitiveShape.Cylinder, new Vector3(face + side * 0.08f, 1.45f, z + 0.32f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), new Vector3(0.05f, 0.7f, 0.05f), Color.Bytes(20, 20, 22), coarse: true);
                }
            }
            Solid("PumpIsland", new Vector3(x, 1.2f, 0f), new Vector3(1.3f, 2.4f, 6.6f));
        }
        foreach (var x in new[] { -4.5f, 4.5f })
            foreach (var z in new[] { -5f, 5f })
                Solid("Column", new Vector3(x, canopyY / 2f, z), new Vector3(0.5f, canopyY, 0.5f));

        // The shop behind the forecourt, its window towards the pumps (-X).
        var shop = new Vector3(11.5f, 0f, 4f);
        Box(plain, shop + new Vector3(0f, 1.8f, 0f), new Vector3(5f, 3.6f, 9f), white);
        Box(plain, shop + new Vector3(0f, 3.75f, 0f), new Vector3(5.3f, 0.3f, 9.3f), Color.Bytes(70, 74, 80));
        Box(window, shop + new Vector3(-2.52f, 1.5f, -1f), new Vector3(0.04f, 2.2f, 5.5f), Color.white);
        Box(plain, shop + new Vector3(-2.53f, 1.1f, 3f), new Vector3(0.04f, 2.2f, 1.2f), Color.Bytes(60, 84, 110));
        Box(fascia, shop + new Vector3(-2.6f, 3.2f, 0f), new Vector3(0.12f, 0.6f, 8.6f), Color.white);
        Solid("Shop", shop + new Vector3(0f, 1.8f, 0f), new Vector3(5f, 3.6f, 9f));

        // The price sign on two legs by the road, its faces along X.
        var pylon = new Vector3(-7.5f, 0f, 9.5f);
        foreach (var dz in new[] { -0.6f, 0.6f }) Post(plain, pylon + new Vector3(0f, 0f, dz), 0.22f, 3f, steel);
        Box(prices, pylon + new Vector3(0f, 4.4f, 0f), new Vector3(0.25f, 3.2f, 1.8f), Color.white);
        Box(plain, pylon + new Vector3(0f, 6.08f, 0f), new Vector3(0.32f, 0.16f, 1.9f), brand);
        Solid("PricePylon", pylon + new Vector3(0f, 3f, 0f), new Vector3(0.4f, 6f, 1.9f));

        batch.Build(t, "Model");
        Parts.Empty(t, "FuelPoint", Vector3.Zero);
        return root;
    }

    /// <summary>A red-and-white road barrier with a warning lamp (tag "Obstacle", with a box collider).</summary>
    public static GameObject BuildBarrier(Transform? parent, Vector3 position, Quaternion rotation, float width = 2.6f)
    {
        var root = Parts.Empty(parent, "Barrier", position, rotation);
        root.tag = ObstacleTag;
        var t = root.transform;
        var frame = Parts.Paint(Color.Bytes(60, 60, 64), "BarrierFrame");
        var red = Parts.Paint(Color.Bytes(220, 30, 30), "BarrierRed");
        var white = Parts.Paint(Color.Bytes(245, 245, 245), "BarrierWhite");
        foreach (var (n, x) in new[] { ("LegL", width / 2f - 0.15f), ("LegR", -width / 2f + 0.15f) })
        {
            Parts.Box(t, n, new Vector3(x, 0.55f, 0f), new Vector3(0.08f, 1.1f, 0.08f), frame);
            Parts.Box(t, n + "Foot", new Vector3(x, 0.04f, 0f), new Vector3(0.12f, 0.08f, 0.7f), frame);
        }
        int bands = Math.Max(3, (int)MathF.Round(width / 0.5f));
        float band = width / bands;
        for (int i = 0; i < bands; i++)
        {
            float x = -width / 2f + band * (i + 0.5f);
            Parts.Box(t, "Plank", new Vector3(x, 0.9f, 0.06f), new Vector3(band, 0.28f, 0.04f), i % 2 == 0 ? red : white);
        }
        Parts.Box(t, "LampBase", new Vector3(width / 2f - 0.15f, 1.14f, 0f), new Vector3(0.14f, 0.1f, 0.14f), frame);
        Parts.Mesh(t, "Lamp", PrimitiveShape.Sphere, new Vector3(width / 2f - 0.15f, 1.27f, 0f), new Vector3(0.2f), Parts.Glow(Color.Bytes(255, 160, 20), 1f, "WarningLamp")).castShadows = false;
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.6f, 0f);
        box.size = new Vector3(width, 1.2f, 0.6f);
        return root;
    }

    /// <summary>An orange traffic cone with a reflective band.</summary>
    public static GameObject BuildTrafficCone(Transform? parent, Vector3 position)
    {
        var root = Parts.Empty(parent, "Cone", position);
        root.tag = ObstacleTag;
        var t = root.transform;
        Parts.Box(t, "Base", new Vector3(0f, 0.02f, 0f), new Vector3(0.45f, 0.04f, 0.45f), Parts.Paint(Color.Bytes(30, 30, 30), "ConeBase"));
        Parts.Mesh(t, "Cone", PrimitiveShape.Cone, new Vector3(0f, 0.38f, 0f), new Vector3(0.36f, 0.7f, 0.36f), Parts.Paint(Color.Bytes(255, 100, 10), "Cone"));
        Parts.Mesh(t, "Band", PrimitiveShape.Cylinder, new Vector3(0f, 0.42f, 0f), new Vector3(0.2f, 0.1f, 0.2f), Parts.Glow(Color.Bytes(240, 240, 240), 0.2f, "ConeBand"));
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.37f, 0f);
        box.size = new Vector3(0.4f, 0.74f, 0.4f);
        return root;
    }

    // ------------------------------------------------------------------ signals and guidance

    /// <summary>
    /// Gives each lamp of a light made by <see cref="BuildTrafficLight"/> its glow: a halo in the
    /// lamp's colour that lights the lamp while enabled and shines towards the light's front.
    /// Returns the red, amber and green lamps' halos, all dark.
    /// </summary>
    public static (Halo red, Halo amber, Halo green) AddSignalHalos(GameObject trafficLight)
    {
        return (Glow("Red", Color.Bytes(255, 40, 30)), Glow("Yellow", Color.Bytes(255, 190, 20)), Glow("Green", Color.Bytes(40, 255, 110)));

        Halo Glow(string lamp, Color color)
        {
            var go = trafficLight.transform.Find(lamp)?.gameObject
                ?? throw new ArgumentException($"'{trafficLight.name}' has no lamp '{lamp}'.", nameof(trafficLight));
            var halo = go.GetComponent<Halo>() ?? go.AddComponent<Halo>();
            halo.color = color;
            halo.size = 1.6f;
            // A lamp is a disc laid along the light's Z: its own Y is where it shines.
            halo.direction = Vector3.UnitY;
            halo.enabled = false;
            return halo;
        }
    }

    /// <summary>
    /// A traffic light on a mast, facing its local +Z: the pole stands at the origin (on the
    /// kerb) and an arm carries the lamp head <paramref name="reach"/> metres out over the road,
    /// to the light's -X (the approaching driver's left), high enough for a bus to pass under.
    /// The lamps are the children "Red", "Yellow" and "Green" as in <see cref="BuildTrafficLight"/>.
    /// </summary>
    public static GameObject BuildSignalMast(Transform? parent, Vector3 position, Quaternion rotation, float reach, TrafficSignal signal = TrafficSignal.Red)
    {
        var root = BuildTrafficLight(parent, position, rotation, signal);
        root.name = "SignalMast";
        var t = root.transform;
        const float lift = 1.7f, poleHeight = 6.4f;
        var head = new Vector3(-reach, lift, 0f);
        for (int i = 0; i < t.childCount; i++)
        {
            var part = t.GetChild(i);
            if (part.name != "Pole") part.localPosition += head;
        }
        var pole = t.Find("Pole")!.gameObject.GetComponent<MeshRenderer>()!;
        pole.transform.localPosition = new Vector3(0f, poleHeight / 2f, 0f);
        pole.size = new Vector3(0.2f, poleHeight, 0.2f);
        var metal = pole.material;
        Parts.Box(t, "Arm", new Vector3(-reach / 2f, poleHeight - 0.15f, 0f), new Vector3(reach + 0.1f, 0.14f, 0.14f), metal);
        Parts.Box(t, "Hanger", new Vector3(-reach, poleHeight - 0.2f, 0f), new Vector3(0.08f, 0.25f, 0.08f), metal);
        return root;
    }

    /// <summary>A white stop line <paramref name="width"/> metres long across the road, lying on the surface at the object's origin along its local X.</summary>
    public static MeshRenderer PaintStopLine(Transform parent, Vector3 localPosition, Quaternion localRotation, float width, CityStyle style)
    {
        var line = Parts.Box(parent, "StopLine", localPosition + new Vector3(0f, 0.012f, 0f), new Vector3(width, 0.02f, 0.45f), LinePaint(style), localRotation);
        line.castShadows = false;
        return line;
    }

    private static Texture2D? s_stopFace;

    /// <summary>A stop sign on a pole, facing its local +Z: a red octagon with a white rim and the word STOP.</summary>
    public static GameObject BuildStopSign(Transform? parent, Vector3 position, Quaternion rotation)
    {
        var root = Parts.Empty(parent, "StopSign", position, rotation);
        var t = root.transform;
        Parts.Post(t, "Pole", Vector3.Zero, 0.08f, 2.2f, Parts.Paint(Color.Bytes(150, 154, 160), "SignPole"));
        const float y = 2.5f;
        Parts.Disc(t, "Back", new Vector3(0f, y, 0.02f), 0.86f, 0.02f, Parts.Paint(Color.Bytes(130, 134, 140), "SignBack"));
        var face = Parts.Textured(s_stopFace ??= StopFace(), Color.white, Vector2.One, name: "StopFace");
        // Retro-reflective, like the speed signs.
        face.emission = Color.Bytes(40, 10, 10);
        // A plane faces its +Y; turned so it faces +Z with the picture upright and unmirrored.
        var upright = Quaternion.CreateFromRotationMatrix(new Matrix4x4(-1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1));
        Parts.Mesh(t, "Face", PrimitiveShape.Plane, new Vector3(0f, y, 0.04f), new Vector3(0.9f, 1f, 0.9f), face, upright).castShadows = false;
        return root;
    }

    private static Texture2D StopFace()
    {
        var c = new VectorCanvas(256, 256, scale: 2f);
        var centre = new Vector2(64f, 64f);
        Vector2[] Octagon(float r)
        {
            var v = new Vector2[8];
            for (int i = 0; i < 8; i++)
            {
                float a = (22.5f + i * 45f) * Mathf.Deg2Rad;
                v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            return v;
        }
        c.Fill(Shape.Polygon(0f, Octagon(63f)), Color.white);
        c.Fill(Shape.Polygon(0f, Octagon(57f)), Color.Bytes(200, 22, 30));
        var ink = Color.white;
        const float w = 5.5f, top = 50f, bottom = 78f;
        // S
        c.Fill(Shape.Arc(new Vector2(27f, 57f), 7f, w, 90f, 330f), ink);
        c.Fill(Shape.Arc(new Vector2(27f, 71f), 7f, w, 270f, 510f), ink);
        // T
        c.Fill(Shape.Segment(39f, top + 1f, 57f, top + 1f, w), ink);
        c.Fill(Shape.Segment(48f, top + 1f, 48f, bottom - 1f, w), ink);
        // O
        c.Fill(Shape.Outline(Shape.Ellipse(new Vector2(71f, 64f), 8f, 12.5f), w), ink);
        // P
        c.Fill(Shape.Segment(88f, top + 1f, 88f, bottom - 1f, w), ink);
        c.Fill(Shape.Segment(88f, top + 1f, 96f, top + 1f, w), ink);
        c.Fill(Shape.Segment(88f, 65f, 96f, 65f, w), ink);
        c.Fill(Shape.Arc(new Vector2(96f, 58f), 7f, w, 270f, 450f), ink);
        var tex = c.ToTexture("StopSignFace");
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A big guide arrow floating above a lane, facing its local +Z (turn it towards the oncoming
    /// driver): glowing amber with a dark rim, pointing up (straight on) or bending to the driver's
    /// left or right. Its foot is at the object's origin; it is about 2.5 m tall and wide.
    /// </summary>
    public static GameObject BuildTurnArrow(Transform? parent, Vector3 position, Quaternion rotation, TurnArrow kind)
    {
        var root = Parts.Empty(parent, "Arrow" + kind, position, rotation);
        var t = root.transform;
        var glow = Parts.Glow(Color.Bytes(255, 196, 36), 0.85f, "GuideArrow");
        var rim = Parts.Paint(Color.Bytes(18, 22, 30), "GuideArrowRim");
        const float shaft = 0.55f, depth = 0.22f, headLength = 1.0f, headWidth = 1.5f;
        // Facing the driver, the driver's left is the arrow's -X.
        float side = kind == TurnArrow.Left ? -1f : 1f;
        if (kind == TurnArrow.Straight)
        {
            Bar(new Vector3(0f, 0.75f, 0f), new Vector3(shaft, 1.5f, depth));
            Head(new Vector3(0f, 1.5f + headLength / 2f, 0f), 0f);
        }
        else
        {
            // Up from the far side, then across towards the turn.
            float x0 = -side * 0.55f, bend = 1.35f, x1 = side * 0.35f;
            Bar(new Vector3(x0, bend / 2f, 0f), new Vector3(shaft, bend + shaft / 2f, depth));
            Bar(new Vector3((x0 + x1) / 2f, bend, 0f), new Vector3(MathF.Abs(x1 - x0), shaft, depth));
            Head(new Vector3(x1 + side * headLength / 2f, bend, 0f), -side * 90f);
        }
        return root;

        void Bar(Vector3 at, Vector3 size)
        {
            Parts.Box(t, "Shaft", at, size, glow).castShadows = false;
            Parts.Box(t, "ShaftRim", at + new Vector3(0f, 0f, -0.06f), size + new Vector3(0.16f, 0.16f, -0.06f), rim).castShadows = false;
        }

        void Head(Vector3 at, float rollDegrees)
        {
            // A cone flattened front to back reads as a triangle; its tip is at +Y before the roll.
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * Mathf.Deg2Rad);
            Parts.Mesh(t, "Head", PrimitiveShape.Cone, at, new Vector3(headWidth, headLength, depth), glow, roll).castShadows = false;
            Parts.Mesh(t, "HeadRim", PrimitiveShape.Cone, at + Vector3.Transform(new Vector3(0f, 0.02f, -0.06f), roll),
                new Vector3(headWidth + 0.3f, headLength + 0.22f, depth - 0.06f), rim, roll).castShadows = false;
        }
    }

    /// <summary>How many mesh renderers a subtree holds (the drawing budget of a street).</summary>
    public static int CountRenderers(GameObject root) => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length;
}
