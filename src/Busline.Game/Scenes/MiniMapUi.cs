using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>A road as the mini-map draws it: its centre line (world points, in order) and its width, metres.</summary>
public readonly record struct MapRoad(IReadOnlyList<Vector3> CentreLine, float Width);

/// <summary>The parts of a mini-map that <see cref="MiniMapUi"/> built, for wiring and for tests.</summary>
public sealed class MiniMapView
{
    public required MiniMap Map { get; init; }
    /// <summary>The town's roads and the route: one picture moved and turned under the map's mask.</summary>
    public required Blip Roads { get; init; }
    public required Blip Bus { get; init; }
    public required Blip NextStop { get; init; }
    /// <summary>The frame on the HUD (the map's outermost element).</summary>
    public required GameObject Frame { get; init; }
    /// <summary>World objects the fixed markers follow: "TownCentre" (the roads picture's middle) and "NextStop".</summary>
    public required Transform Anchors { get; init; }
}

/// <summary>
/// The radar mini-map on the driving HUD: a rounded frame in the top-right area, left of the
/// pause and camera buttons, with the town's roads and the route drawn once into a picture that
/// moves and turns under a mask as the bus drives, and markers for the bus (always in the middle,
/// pointing up), the next stop (kept on the rim when it is off the map) and nearby cars.
/// </summary>
public static class MiniMapUi
{
    public const float DefaultSize = 180f;
    /// <summary>Map units per metre: the map shows about 200 m across.</summary>
    public const float DefaultZoom = 0.9f;
    /// <summary>The frame's middle, from the HUD's top-right corner (canvas units, y down).</summary>
    public static readonly Vector2 DefaultPlace = new(-210f, 106f);

    /// <summary>Texture pixels per metre of the road picture (fewer for a big town).</summary>
    private const float PixelsPerMetre = 1.5f;
    private const int MaxPicture = 2048;
    /// <summary>Room around the roads in the picture, metres.</summary>
    private const float PictureMargin = 20f;
    private const float Bezel = 6f;
    /// <summary>How far inside the visible map the markers are kept, so one on the rim shows whole.</summary>
    private const float MarkerInset = 9f;

    public static readonly Color Ground = new(0.11f, 0.15f, 0.14f, 0.86f);
    public static readonly Color Kerb = Color.Bytes(96, 108, 118);
    public static readonly Color Asphalt = Color.Bytes(212, 218, 224);
    public static readonly Color Route = Color.Bytes(40, 150, 255);

    /// <summary>
    /// Builds the map under <paramref name="hudParent"/> (the HUD's play area). The map follows
    /// <paramref name="target"/>; when it is null the map takes the bus (the object tagged
    /// "PlayerParent") once the level has made it. <paramref name="roads"/> and
    /// <paramref name="route"/> (the bus's way through the town, may be null) are drawn once;
    /// <see cref="SetTown"/> draws another town later. Add cars with <see cref="AddCars"/>.
    /// </summary>
    public static MiniMapView Build(Transform hudParent, Transform? target, IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route = null,
        float zoom = DefaultZoom, float size = DefaultSize, Vector2? place = null)
    {
        var at = place ?? DefaultPlace;
        var frame = UiKit.Panel(hudParent, "MiniMap", new Color(0.03f, 0.04f, 0.06f, 0.7f), size * 0.19f).At(1f, 0f, at.X, at.Y, size, size);
        frame.raycastTarget = false;

        float inner = size * 0.19f - Bezel;
        var view = UiKit.Panel(frame.transform, "View", Ground, inner).Fill(Bezel, Bezel, Bezel, Bezel);
        view.raycastTarget = false;
        view.gameObject.AddComponent<Mask>().cornerRadius = inner;

        var mapObject = UiKit.Element(view.transform, "Map");
        mapObject.GetComponent<RectTransform>()!.Stretch(MarkerInset, MarkerInset, MarkerInset, MarkerInset);
        var map = mapObject.AddComponent<MiniMap>();
        map.mf_zoomLevel = zoom;
        map.mt_target = target;

        var anchors = new GameObject("MiniMapAnchors").transform;
        var townCentre = new GameObject("TownCentre").transform;
        townCentre.SetParent(anchors, false);
        var stopAnchor = new GameObject("NextStop").transform;
        stopAnchor.SetParent(anchors, false);

        var roadsBlip = Marker(map, "Roads", null, Vector2.One, townCentre, keepInBound: false, lockScale: false, lockRotation: false);
        var stop = Marker(map, "NextStopMarker", StopSprite(), new Vector2(24f, 24f), stopAnchor, keepInBound: true, lockScale: true, lockRotation: true);
        var bus = Marker(map, "BusMarker", BusSprite(), new Vector2(26f, 26f), target, keepInBound: true, lockScale: true, lockRotation: false);
        var follow = stopAnchor.gameObject.AddComponent<NextStopMarker>();
        follow.mImg_blip = stop.GetComponent<Image>();

        var finder = mapObject.AddComponent<MiniMapBusFinder>();
        finder.mscript_map = map;
        finder.mscript_busBlip = bus;

        // A bright rim over the edge of the view.
        var rim = UiKit.Panel(frame.transform, "Rim", Color.clear, size * 0.19f).Fill();
        rim.outlineWidth = 3f;
        rim.outlineColor = new Color(1f, 1f, 1f, 0.75f);
        rim.raycastTarget = false;

        var made = new MiniMapView { Map = map, Roads = roadsBlip, Bus = bus, NextStop = stop, Frame = frame.gameObject, Anchors = anchors };
        SetTown(made, roads, route);
        return made;
    }

    /// <summary>
    /// Draws the town's roads and the route into the map (replacing what it showed). The last
    /// picture drawn for a list of roads is kept with it: the same roads and route again (the
    /// level's own map switched on after the scene drew it, a level loaded again) show that
    /// picture instead of drawing a new one, a town-sized texture.
    /// </summary>
    public static void SetTown(MiniMapView view, IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route)
    {
        var picture = PictureOf(roads, route);
        var image = view.Roads.GetComponent<Image>()!;
        image.sprite = picture.Sprite;
        view.Roads.GetComponent<RectTransform>()!.sizeDelta = picture.Metres;
        view.Anchors.Find("TownCentre")!.position = picture.Centre;
    }

    /// <summary>
    /// Draws the picture <see cref="SetTown"/> would show for these roads and route, unless it is
    /// the one kept, with its smaller copies for the graphics card. It touches no object, so it
    /// may run on a worker thread while a scene loads.
    /// </summary>
    public static void DrawPicture(IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route)
    {
        var picture = PictureOf(roads, route, out bool drawn);
        if (drawn) picture.Sprite.texture.BuildMipmaps();
    }

    private static TownPicture PictureOf(IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route) => PictureOf(roads, route, out _);

    private static TownPicture PictureOf(IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route, out bool drawn)
    {
        lock (s_pictures)
        {
            drawn = false;
            if (s_pictures.TryGetValue(roads, out var picture) && ReferenceEquals(picture.Route, route)) return picture;
            drawn = true;
            var texture = DrawTown(roads, route, out var centre, out var metres);
            picture = new TownPicture(route, new Sprite(texture, "MiniMapTown"), centre, metres);
            s_pictures.AddOrUpdate(roads, picture);
            return picture;
        }
    }

    private sealed record TownPicture(IReadOnlyList<Vector3>? Route, Sprite Sprite, Vector3 Centre, Vector2 Metres);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<MapRoad>, TownPicture> s_pictures = new();

    /// <summary>A marker for each direct child of <paramref name="carsParent"/> (the level's AI cars).</summary>
    public static void AddCars(MiniMapView view, Transform carsParent)
    {
        for (int i = 0; i < carsParent.childCount; i++) AddCar(view, carsParent.GetChild(i));
    }

    /// <summary>A small car marker that turns with the car and leaves the map with it.</summary>
    public static Blip AddCar(MiniMapView view, Transform car)
    {
        var blip = Marker(view.Map, "CarMarker", CarSprite(), new Vector2(11f, 17f), car, keepInBound: false, lockScale: true, lockRotation: false);
        // Cars are drawn under the stop and the bus.
        view.NextStop.transform.SetAsLastSibling();
        view.Bus.transform.SetAsLastSibling();
        return blip;
    }

    private static Blip Marker(MiniMap map, string name, Sprite? sprite, Vector2 size, Transform? target, bool keepInBound, bool lockScale, bool lockRotation)
    {
        var img = UiKit.Panel(map.transform, name, Color.white, 0f, sprite);
        img.raycastTarget = false;
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var blip = img.gameObject.AddComponent<Blip>();
        blip.mt_targetPosi = target;
        blip.mb_keepInBound = keepInBound;
        blip.mb_lockScale = lockScale;
        blip.mb_lockRotation = lockRotation;
        return blip;
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>
    /// The roads (a kerb-coloured edge, a light surface) and the route over them, seen from above
    /// as the map shows them when the bus heads along +Z: world +Z up the picture, world -X to its
    /// right. <paramref name="centre"/> is the world point at the picture's middle and
    /// <paramref name="metres"/> its size in metres.
    /// </summary>
    internal static Texture2D DrawTown(IReadOnlyList<MapRoad> roads, IReadOnlyList<Vector3>? route, out Vector3 centre, out Vector2 metres)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var road in roads)
            foreach (var p in road.CentreLine)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z) - new Vector2(road.Width));
                max = Vector2.Max(max, new Vector2(p.X, p.Z) + new Vector2(road.Width));
            }
        if (route != null)
            foreach (var p in route)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        if (min.X > max.X) { min = new Vector2(-50f); max = new Vector2(50f); }
        min -= new Vector2(PictureMargin);
        max += new Vector2(PictureMargin);
        var span = max - min;
        float ppm = MathF.Min(PixelsPerMetre, MaxPicture / MathF.Max(span.X, span.Y));
        int w = Math.Max(8, (int)MathF.Ceiling(span.X * ppm)), h = Math.Max(8, (int)MathF.Ceiling(span.Y * ppm));
        // Whole pixels: the picture covers a little more than the span, from its top-left corner.
        metres = new Vector2(w, h) / ppm;
        var maxX = max.X;
        var maxZ = max.Y;
        centre = new Vector3(maxX - metres.X / 2f, 0f, maxZ - metres.Y / 2f);

        // Drawn in metres from the top-left corner: world x falling to the right, z falling downwards.
        var canvas = new VectorCanvas(w, h, scale: ppm);
        Vector2 On(Vector3 p) => new(maxX - p.X, maxZ - p.Z);

        foreach (var road in roads) Stroke(canvas, road.CentreLine, road.Width + 3f, Kerb, On);
        foreach (var road in roads) Stroke(canvas, road.CentreLine, road.Width, Asphalt, On);
        if (route != null) Stroke(canvas, route, 5f, Route, On);
        var tex = canvas.ToTexture("MiniMapTown");
        tex.Apply();
        return tex;
    }

    private static void Stroke(VectorCanvas canvas, IReadOnlyList<Vector3> line, float width, Color color, Func<Vector3, Vector2> on)
    {
        if (line.Count == 1) canvas.FillStroke(on(line[0]), on(line[0]), width, color);
        for (int i = 0; i + 1 < line.Count; i++) canvas.FillStroke(on(line[i]), on(line[i + 1]), width, color);
    }

    /// <summary>What draws the map's markers (on any thread), so that the map's build finds them drawn.</summary>
    internal static IEnumerable<Action> MarkerDrawers()
    {
        yield return () => StopSprite();
        yield return () => BusSprite();
        yield return () => CarSprite();
    }

    private static readonly Lazy<Sprite> s_bus = new(DrawBus), s_car = new(DrawCar), s_stop = new(DrawStop);
    private static Sprite BusSprite() => s_bus.Value;
    private static Sprite CarSprite() => s_car.Value;
    private static Sprite StopSprite() => s_stop.Value;

    /// <summary>The bus: a white arrow pointing up, with a dark edge.</summary>
    private static Sprite DrawBus() => Draw("MiniMapBus", 64, c =>
    {
        var arrow = Shape.Polygon(0.06f, new Vector2(0f, -0.82f), new Vector2(0.68f, 0.74f), new Vector2(0f, 0.38f), new Vector2(-0.68f, 0.74f));
        c.FillSoft(Shape.Grow(arrow, 0.12f), new Color(0f, 0f, 0f, 0.6f), 4f);
        c.Fill(arrow, Color.white);
        c.Fill(Shape.Outline(arrow, 0.1f), Color.Bytes(20, 60, 120));
    });

    /// <summary>A car from above, pointing up: a red body with a light windscreen.</summary>
    private static Sprite DrawCar() => Draw("MiniMapCar", 48, c =>
    {
        var body = Shape.Box(Vector2.Zero, new Vector2(0.56f, 0.9f), 0.3f);
        c.Fill(Shape.Grow(body, 0.08f), new Color(0f, 0f, 0f, 0.55f));
        c.Fill(body, Color.Bytes(235, 70, 60));
        c.Fill(Shape.Box(new Vector2(0f, -0.38f), new Vector2(0.4f, 0.16f), 0.08f), Color.Bytes(255, 215, 205));
    });

    /// <summary>The next stop: a yellow disc with a white bus-stop sign in it.</summary>
    private static Sprite DrawStop() => Draw("MiniMapStop", 64, c =>
    {
        c.FillSoft(Shape.Circle(0f, 0.06f, 0.9f), new Color(0f, 0f, 0f, 0.5f), 4f);
        c.Fill(Shape.Circle(0f, 0f, 0.84f), Color.Bytes(255, 190, 30));
        c.Fill(Shape.Outline(Shape.Circle(0f, 0f, 0.84f), 0.12f), Color.Bytes(90, 50, 0));
        c.Fill(Shape.Box(new Vector2(0f, -0.1f), new Vector2(0.36f, 0.3f), 0.1f), Color.white);
        c.Fill(Shape.Segment(0f, 0.2f, 0f, 0.55f, 0.14f), Color.white);
    });

    private static Sprite Draw(string name, int size, Action<VectorCanvas> paint)
    {
        var c = VectorCanvas.Unit(size, size * 0.06f);
        paint(c);
        var tex = c.ToTexture(name);
        tex.Apply();
        return new Sprite(tex, name);
    }
}
