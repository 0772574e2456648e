using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>How a lane line is painted.</summary>
public enum LaneLine { Dashed, Solid, DoubleSolid }

/// <summary>
/// The look of a town, built from plain geometry: road centre lines and edges as points in world
/// space (y up, the road surface at the points' height), polygons for junctions, parks, squares,
/// water and building plots, poses for stop lines and crossings. Every Add call puts its
/// triangles into a <see cref="SceneryBatch"/> (one mesh per material per chunk, drawn when
/// <see cref="Build"/> is called) and its static colliders under <see cref="Root"/> straight away.
/// Polygons may wind either way; lines run in the direction of travel, and "right" is right of
/// travel (right-hand traffic drives on the right of a road's centre line).
/// </summary>
public sealed partial class TownArt
{
    public const string BuildingTag = "Building";
    public const string BarrierTag = "TownEdge";

    public const float KerbWidth = CityKit.KerbWidth;
    public const float KerbHeight = CityKit.KerbHeight;
    public const float LineWidth = 0.15f;
    /// <summary>Heights above the road of the layers painted on it.</summary>
    public const float JunctionLift = 0.01f, PaintLift = 0.025f;
    private const float GroundDrop = 0.05f, SlabDepth = 0.3f, AsphaltTile = 6f, PavingTile = 2f;
    /// <summary>Stretches of a line go into chunks in pieces of at most this length.</summary>
    private const float PieceLength = 40f;

    private readonly Dice _dice;
    private readonly Transform _colliders;
    private readonly List<(Vector3 centre, float radius)> _water = new();

    /// <param name="style">The theme's look.</param>
    /// <param name="parent">Where the town's object goes (null: a root of the scene being built).</param>
    /// <param name="seed">Picks building looks, tree shapes and the backdrop; the same seed builds the same town.</param>
    public TownArt(CityStyle style, Transform? parent = null, int seed = 1, float chunkSize = SceneryBatch.DefaultChunkSize)
    {
        Style = style;
        Scenery = new SceneryBatch(chunkSize);
        _dice = new Dice(seed);
        Root = Parts.Empty(parent, "Town", Vector3.Zero);
        _colliders = Parts.Empty(Root.transform, "Colliders", Vector3.Zero).transform;
        M = new Materials(style);
        Scenery.SetLayer(M.Props, PropsLayer);
    }

    /// <summary>
    /// The layer of the small props' meshes (trees, lamp posts, benches, roof clutter): a camera
    /// that culls it at 150 m (as the level camera's layer distances do) skips them far away,
    /// piece by piece of the merged mesh.
    /// </summary>
    public const int PropsLayer = 15;

    public CityStyle Style { get; }
    public SceneryBatch Scenery { get; }
    /// <summary>The town's object: "Colliders" (static boxes) now, "Scenery" (the meshes) after <see cref="Build"/>.</summary>
    public GameObject Root { get; }

    private Materials M { get; }

    /// <summary>The town's shared materials (one per kind of surface).</summary>
    private sealed class Materials
    {
        public readonly Material Asphalt, Paving, Plain, Props, Paint, Unlit, Facade, Grass, Water, LightPool;
        /// <summary>The land and sea beyond the bounds: big pieces of their own, apart from the town's.</summary>
        public readonly Material Hills, Sea;
        public readonly CityTextures.Atlas Atlas;

        public Materials(CityStyle s)
        {
            Asphalt = Parts.Textured(CityTextures.Asphalt(s.Asphalt), Color.white, Vector2.One, name: "Asphalt");
            Paving = Parts.Textured(CityTextures.Paving(s.Sidewalk), Color.white, Vector2.One, name: "Paving");
            // Coloured per vertex: kerbs, roofs, posts, crowns, awnings.
            Plain = Parts.Paint(Color.white, "Plain");
            // The same, for the many small things (trees, posts, benches) that go unseen far away.
            Props = Parts.Paint(Color.white, "Props");
            Paint = Parts.Paint(s.LaneMarking, "LinePaint");
            // Retro-reflective paint shows up in the dark.
            if (s.IsNight) Paint.emission = s.LaneMarking * 0.25f;
            // Light sources: exactly their vertex colour, no shading, no fog.
            Unlit = Parts.Flat(Color.white, "Unlit");
            Atlas = CityTextures.FacadeAtlas(s);
            Facade = Parts.Textured(Atlas.Texture, Color.white, Vector2.One, unlit: s.WindowsGlow, name: "Facades");
            Grass = Parts.Textured(CityTextures.Ground(GrassOf(s)), Color.white, Vector2.One, name: "Grass");
            Water = Parts.Textured(CityTextures.Water(WaterOf(s)), Color.white, Vector2.One, name: "Water");
            if (s.IsNight) Water.emission = Color.Bytes(8, 12, 22);
            Hills = Parts.Paint(Color.white, "Hills");
            Sea = Water.Clone();
            Sea.name = "Sea";
            LightPool = Parts.Textured(CityTextures.LightPool(), s.LampColor.WithAlpha(0.32f), Vector2.One, unlit: true, name: "LightPool");
        }
    }

    private static Color GrassOf(CityStyle s) => s.IsNight ? Color.Bytes(34, 52, 38) : Parts.Shade(s.Foliage, 1.1f);
    private static Color WaterOf(CityStyle s) => s.IsNight ? Color.Bytes(18, 30, 52) : Color.Bytes(52, 110, 150);

    /// <summary>
    /// Draws the generated textures a town of <paramref name="style"/> uses into their shared
    /// caches (nothing else: no object, no material), so a loader can have them drawn on a worker
    /// thread while it builds other things.
    /// </summary>
    public static void DrawTextures(CityStyle style)
    {
        CityTextures.Asphalt(style.Asphalt);
        CityTextures.Paving(style.Sidewalk);
        CityTextures.FacadeAtlas(style);
        CityTextures.Ground(GrassOf(style));
        CityTextures.Water(WaterOf(style));
        CityTextures.LightPool();
    }

    private static readonly Color Stone = Color.Bytes(150, 150, 146);

    // ------------------------------------------------------------------ roads

    /// <summary>
    /// A whole road along its centre line: asphalt as wide as its lanes, a centre line between
    /// the two directions (none on a one-way road), dashed lines between lanes of one direction,
    /// kerbs and pavements on both sides and, every <paramref name="lampSpacing"/> metres, a street
    /// lamp on alternating sides (with a tree across the road where the style has trees).
    /// Lanes forward lie right of the centre line, lanes backward left of it. A
    /// <paramref name="pavementWidth"/> of 0 leaves out the kerbs and pavements, a
    /// <paramref name="lampSpacing"/> of 0 the lamps.
    /// </summary>
    public void AddRoad(IReadOnlyList<Vector3> centre, int lanesForward, int lanesBackward, float laneWidth = 3.5f,
        float pavementWidth = CityKit.SidewalkWidth, LaneLine? centreLine = null, float lampSpacing = 25f)
    {
        if (lanesForward < 0 || lanesBackward < 0 || lanesForward + lanesBackward == 0)
            throw new ArgumentOutOfRangeException(nameof(lanesForward), "A road needs at least one lane.");
        if (!(laneWidth > 0f)) throw new ArgumentOutOfRangeException(nameof(laneWidth), laneWidth, "Lanes need a positive width.");
        var line = new Polyline(centre);
        int lanes = lanesForward + lanesBackward;
        float width = lanes * laneWidth, hw = width / 2f;
        Surface(line, -hw, hw);
        for (int k = 1; k < lanes; k++)
        {
            float at = -hw + k * laneWidth;
            // Unless told, a road of one lane each way gets a dashed centre line, a wider one a double solid.
            var between = centreLine ?? (lanesForward > 1 || lanesBackward > 1 ? LaneLine.DoubleSolid : LaneLine.Dashed);
            Lane(line, at, k == lanesBackward ? between : LaneLine.Dashed);
        }
        if (pavementWidth > 0f)
        {
            Kerb(line, hw, +1f, pavementWidth);
            Kerb(line, -hw, -1f, pavementWidth);
        }
        if (lampSpacing > 0f) Furnish(line, hw, pavementWidth, lampSpacing);
    }

    /// <summary>Asphalt along a centre line, <paramref name="width"/> metres wide, textured along its length.</summary>
    public void AddRoadSurface(IReadOnlyList<Vector3> centre, float width)
    {
        if (!(width > 0f)) throw new ArgumentOutOfRangeException(nameof(width), width, "A road needs a positive width.");
        Surface(new Polyline(centre), -width / 2f, width / 2f);
    }

    /// <summary>
    /// A kerb along <paramref name="edge"/> (the road on its left, walking along it) with a pavement
    /// <paramref name="pavementWidth"/> metres wide on its right, raised to kerb height, with colliders.
    /// </summary>
    public void AddKerb(IReadOnlyList<Vector3> edge, float pavementWidth = CityKit.SidewalkWidth) => Kerb(new Polyline(edge), 0f, +1f, pavementWidth);

    /// <summary>A painted line along <paramref name="line"/>: dashed (3 m in 9), solid, or a double solid.</summary>
    public void AddLaneLine(IReadOnlyList<Vector3> line, LaneLine kind) => Lane(new Polyline(line), 0f, kind);

    /// <summary>
    /// A stop line across the lanes: centred on <paramref name="centre"/>, <paramref name="width"/>
    /// metres across, 0.4 m deep, facing traffic that travels along <paramref name="forward"/>.
    /// </summary>
    public void AddStopLine(Vector3 centre, Vector3 forward, float width)
    {
        var f = Polyline.Flat(forward);
        if (f.LengthSquared() < 1e-8f) throw new ArgumentException("A stop line needs a direction of travel.", nameof(forward));
        PaintRect(centre, Vector3.Normalize(f), width, 0.4f);
        Scenery.CountPiece();
    }

    /// <summary>
    /// A zebra crossing: white bars 0.5 m wide, 0.5 m apart, across a road <paramref name="width"/>
    /// metres wide, each <paramref name="depth"/> metres long in the direction of travel.
    /// </summary>
    public void AddZebra(Vector3 centre, Vector3 forward, float width, float depth = 3f)
    {
        var f = Polyline.Flat(forward);
        if (f.LengthSquared() < 1e-8f) throw new ArgumentException("A crossing needs a direction of travel.", nameof(forward));
        f = Vector3.Normalize(f);
        var r = Polyline.RightOf(f);
        int bars = Math.Max(1, (int)((width - 0.3f) / 1.0f));
        float span = (bars - 1) * 1.0f;
        for (int i = 0; i < bars; i++) PaintRect(centre + r * (-span / 2f + i), f, 0.5f, depth);
        Scenery.CountPiece();
    }

    /// <summary>
    /// A junction's asphalt from its outline. <paramref name="island"/>, when given, is a raised
    /// island inside it (a roundabout's centre: kerb, grass, a tree). <paramref name="kerbedEdges"/>
    /// marks the outline edges (edge i runs from corner i to corner i + 1) that get a kerb and a
    /// pavement outside; the edges where roads come in stay open. Without it no edge is kerbed.
    /// </summary>
    public void AddJunction(IReadOnlyList<Vector3> outline, IReadOnlyList<Vector3>? island = null, IReadOnlyList<bool>? kerbedEdges = null,
        float pavementWidth = CityKit.SidewalkWidth)
    {
        var centre = Centroid(outline);
        RoadGeometry.Polygon(Scenery.For(M.Asphalt, centre), outline, JunctionLift, AsphaltTile, Color.white);
        Scenery.CountPiece();
        if (kerbedEdges != null)
        {
            if (kerbedEdges.Count != outline.Count) throw new ArgumentException("One flag per outline edge.", nameof(kerbedEdges));
            bool reversed = RoadGeometry.SignedArea2(outline) < 0f;
            // Walk the outline with its inside (the road) on the left; join kerbed edges in a row into one line.
            int n = outline.Count;
            Vector3 Corner(int k) => outline[reversed ? (n - k) % n : k];
            bool Kerbed(int k) => reversed ? kerbedEdges[(n - 1 - k + n) % n] : kerbedEdges[k];
            int start = 0;
            while (start < n && Kerbed((start + n - 1) % n) && Kerbed(start)) start++;
            if (start == n) { Kerb(new Polyline(Enumerable.Range(0, n).Select(Corner).ToList(), closed: true), 0f, +1f, pavementWidth); return; }
            var run = new List<Vector3>();
            for (int step = 0; step <= n; step++)
            {
                int k = (start + step) % n;
                if (step < n && Kerbed(k))
                {
                    if (run.Count == 0) run.Add(Corner(k));
                    run.Add(Corner((k + 1) % n));
                    continue;
                }
                if (run.Count >= 2) Kerb(new Polyline(run), 0f, +1f, pavementWidth);
                run.Clear();
            }
        }
        if (island != null) AddIsland(island);
    }

    /// <summary>A raised island: kerb round, grass on top, a tree or a lamp in the middle, with colliders.</summary>
    public void AddIsland(IReadOnlyList<Vector3> polygon)
    {
        var loop = new Polyline(RoadGeometry.InsideLeft(polygon), closed: true);
        var centre = Centroid(polygon);
        var plain = Scenery.For(M.Plain, centre);
        // Walking with the inside on the left, the road is on the right: the kerb faces right.
        RoadGeometry.Wall(plain, loop, 0f, -GroundDrop, KerbHeight, facesRight: true, 1f, Parts.Shade(Style.Kerb, 0.9f));
        RoadGeometry.Ribbon(plain, loop, -KerbWidth, 0f, KerbHeight, 1f, Style.Kerb);
        var inner = Enumerable.Range(0, loop.Count - 1).Select(i => loop.Offset(i, -KerbWidth)).ToList();
        RoadGeometry.Polygon(Scenery.For(M.Grass, centre), inner, KerbHeight - 0.01f, 4f, Color.white);
        foreach (var box in RoadGeometry.FillBoxes(polygon))
            StaticBoxes(CityKit.SidewalkTag, "Island", box, -SlabDepth, KerbHeight);
        float radius = MathF.Sqrt(MathF.Abs(RoadGeometry.SignedArea2(polygon)) / 2f / MathF.PI);
        if (radius > 2.5f)
        {
            if (Style.Trees) AddTree(centre + new Vector3(0f, KerbHeight, 0f));
            else AddStreetLamp(centre + new Vector3(0f, KerbHeight, 0f), Vector3.UnitZ, lightedSurfaceY: centre.Y);
        }
        Scenery.CountPiece();
    }

    private void Surface(Polyline line, float left, float right)
    {
        foreach (var (from, to, mid) in Pieces(line))
            RoadGeometry.Ribbon(Scenery.For(M.Asphalt, mid), line, left, right, 0f, AsphaltTile, Color.white, from, to);
        Scenery.CountPiece();
    }

    private void Lane(Polyline line, float offset, LaneLine kind)
    {
        const float hw = LineWidth / 2f;
        if (kind == LaneLine.Dashed)
        {
            const float dash = 3f, period = 9f;
            for (float s = period / 2f - dash / 2f; s + dash <= line.Length; s += period)
            {
                var mid = line.PointAt(s + dash / 2f);
                RoadGeometry.Ribbon(Scenery.For(M.Paint, mid), line, offset - hw, offset + hw, PaintLift, 1f, Color.white, s, s + dash);
            }
        }
        else
        {
            float[] lines = kind == LaneLine.DoubleSolid ? new[] { -0.12f, 0.12f } : new[] { 0f };
            foreach (var (from, to, mid) in Pieces(line))
                foreach (var o in lines)
                    RoadGeometry.Ribbon(Scenery.For(M.Paint, mid), line, offset + o - hw, offset + o + hw, PaintLift, 1f, Color.white, from, to);
        }
        Scenery.CountPiece();
    }

    /// <summary>
    /// A kerb whose road-side face is at <paramref name="edge"/> metres right of the line, the
    /// pavement beyond it on the side <paramref name="side"/> (+1 right, -1 left).
    /// </summary>
    private void Kerb(Polyline line, float edge, float side, float pavementWidth)
    {
        float inner = edge, kerbOuter = edge + side * KerbWidth, outer = edge + side * (KerbWidth + pavementWidth);
        var kerbColour = Style.Kerb;
        var faceColour = Parts.Shade(Style.Kerb, 0.85f);
        foreach (var (from, to, mid) in Pieces(line))
        {
            var plain = Scenery.For(M.Plain, mid);
            RoadGeometry.Wall(plain, line, inner, -GroundDrop, KerbHeight, facesRight: side < 0f, 1f, faceColour, from, to);
            RoadGeometry.Ribbon(plain, line, MathF.Min(inner, kerbOuter), MathF.Max(inner, kerbOuter), KerbHeight, 1f, kerbColour, from, to);
            if (pavementWidth > 0f)
            {
                RoadGeometry.Ribbon(Scenery.For(M.Paving, mid), line, MathF.Min(kerbOuter, outer), MathF.Max(kerbOuter, outer), KerbHeight, PavingTile, Color.white, from, to);
                RoadGeometry.Wall(plain, line, outer, -GroundDrop, KerbHeight, facesRight: side > 0f, 1f, faceColour, from, to);
            }
        }

        // Colliders: the raised slab, one box per stretch that is straight to within a few centimetres.
        float band = KerbWidth + MathF.Max(0f, pavementWidth);
        float middle = edge + side * band / 2f;
        foreach (var (a, b) in line.StraightRuns(middle, 0.05f))
        {
            var pa = line.Offset(a, middle); var pb = line.Offset(b, middle);
            var along = Polyline.Flat(pb - pa);
            float length = along.Length();
            if (length < 0.05f) continue;
            // Overlap at the joins so that a wheel finds no gap on the outside of a bend.
            var box = new RoadGeometry.GroundBox((pa + pb) / 2f, along / length, band, length + 0.3f);
            StaticBoxes(CityKit.SidewalkTag, "Pavement", box, -SlabDepth, KerbHeight);
        }
        Scenery.CountPiece();
    }

    /// <summary>Lamps every <paramref name="spacing"/> metres on alternating pavements, trees across from them in a green town.</summary>
    private void Furnish(Polyline line, float hw, float pavementWidth, float spacing)
    {
        // Back from the kerb's edge: the front of a long bus swings out over the kerb on a bend.
        float lampAt = hw + KerbWidth + MathF.Min(0.8f, pavementWidth / 2f);
        float treeAt = hw + KerbWidth + MathF.Max(0.8f, pavementWidth - 0.9f);
        int slot = 0;
        // Kept clear of the road's ends, where a long bus swings over the kerb at the corner.
        const float clearOfEnds = 12f;
        for (float s = MathF.Max(spacing / 2f, clearOfEnds); s < line.Length - clearOfEnds; s += spacing / 2f, slot++)
        {
            float side = slot % 2 == 0 ? 1f : -1f;
            var p = line.PointAt(s);
            var r = Polyline.RightOf(line.DirectionAt(s));
            var up = new Vector3(0f, KerbHeight, 0f);
            AddStreetLamp(p + r * (side * lampAt) + up, -r * side, lightedSurfaceY: p.Y);
            if (Style.Trees && pavementWidth >= 2f) AddTree(p - r * (side * treeAt) + up);
        }
    }

    /// <summary>Each stretch of at most <see cref="PieceLength"/> metres, with the point that picks its chunk.</summary>
    private static IEnumerable<(float from, float to, Vector3 mid)> Pieces(Polyline line)
    {
        int pieces = Math.Max(1, (int)MathF.Ceiling(line.Length / PieceLength));
        float step = line.Length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float from = i * step, to = i == pieces - 1 ? line.Length : (i + 1) * step;
            yield return (from, to, line.PointAt((from + to) / 2f));
        }
    }

    private void PaintRect(Vector3 centre, Vector3 forward, float width, float depth)
    {
        var r = Polyline.RightOf(forward);
        var lift = new Vector3(0f, PaintLift, 0f);
        var c = centre + lift;
        var hf = forward * (depth / 2f); var hr = r * (width / 2f);
        // Corners counter-clockwise seen from above: back-left, back-right... turning left means facing up.
        Scenery.For(M.Paint, centre).AddFace(c - hf + hr, c + hf + hr, c + hf - hr, c - hf - hr,
            Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Color.white);
    }

    // ------------------------------------------------------------------ open ground

    /// <summary>
    /// Water (a harbour basin, a river) inside the polygon, a little below the road, edged with a
    /// stone quay. With <paramref name="walled"/> a low quay wall with a collider keeps buses out;
    /// without, the edge is open (for a level that lets a bus fall in).
    /// </summary>
    public void AddWater(IReadOnlyList<Vector3> polygon, bool walled = true)
    {
        var centre = Centroid(polygon);
        var pts = RoadGeometry.InsideLeft(polygon);
        var loop = new Polyline(pts, closed: true);
        RoadGeometry.Polygon(Scenery.For(M.Water, centre), pts, -0.03f, 8f, Color.white);
        var plain = Scenery.For(M.Plain, centre);
        var quay = Parts.Shade(Stone, Style.IsNight ? 0.6f : 1f);
        // The water is on the left: the quay's coping runs just inside the edge.
        RoadGeometry.Ribbon(plain, loop, -0.6f, 0f, 0.12f, 1f, quay);
        RoadGeometry.Wall(plain, loop, -0.6f, -0.03f, 0.12f, facesRight: false, 1f, Parts.Shade(quay, 0.7f));
        if (walled)
        {
            RoadGeometry.Wall(plain, loop, -0.45f, 0.12f, 0.8f, facesRight: false, 1f, Parts.Shade(quay, 0.8f));
            RoadGeometry.Wall(plain, loop, -0.15f, 0.12f, 0.8f, facesRight: true, 1f, Parts.Shade(quay, 0.9f));
            RoadGeometry.Ribbon(plain, loop, -0.45f, -0.15f, 0.8f, 1f, quay);
            foreach (var (a, b) in loop.StraightRuns(-0.3f, 0.05f))
            {
                var pa = loop.Offset(a, -0.3f); var pb = loop.Offset(b, -0.3f);
                var along = Polyline.Flat(pb - pa);
                if (along.Length() < 0.05f) continue;
                StaticBoxes(BarrierTag, "QuayWall", new RoadGeometry.GroundBox((pa + pb) / 2f, Vector3.Normalize(along), 0.3f, along.Length()), 0f, 1.2f);
            }
        }
        else
        {
            // Bollards along an open quay.
            for (float s = 2f; s < loop.Length; s += 9f)
            {
                var p = loop.PointAt(s) - Polyline.RightOf(loop.DirectionAt(s)) * 0.3f;
                Scenery.AddPrimitive(M.Props, PrimitiveShape.Cylinder, p + new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(0.3f, 0.55f, 0.3f), Color.Bytes(40, 42, 46), coarse: true);
            }
        }
        _water.Add((centre, MathF.Sqrt(MathF.Abs(RoadGeometry.SignedArea2(pts)) / 2f)));
        Scenery.CountPiece();
    }

    /// <summary>
    /// A park: lawn inside a low stone edge, a paved path along its length through the middle
    /// with benches beside it, and trees scattered over the rest (about one per 90 m², clear of
    /// the edge and the path); in the dark town some of them are lamps.
    /// </summary>
    public void AddPark(IReadOnlyList<Vector3> polygon)
    {
        var centre = Centroid(polygon);
        var pts = RoadGeometry.InsideLeft(polygon);
        var loop = new Polyline(pts, closed: true);
        var plain = Scenery.For(M.Plain, centre);
        RoadGeometry.Polygon(Scenery.For(M.Grass, centre), pts, 0.01f, 4f, Color.white);
        RoadGeometry.Ribbon(plain, loop, -0.3f, 0f, 0.12f, 1f, Stone);
        RoadGeometry.Wall(plain, loop, 0f, -GroundDrop, 0.12f, facesRight: true, 1f, Parts.Shade(Stone, 0.85f));
        RoadGeometry.Wall(plain, loop, -0.3f, 0f, 0.12f, facesRight: false, 1f, Parts.Shade(Stone, 0.85f));

        var box = RoadGeometry.Enclosing(pts);
        var f = box.Forward; var r = Polyline.RightOf(f);
        // The path: along the long side through the centre, from edge to edge.
        Polyline? path = null;
        var (enter, leave) = Crossing(pts, box.Center, f);
        if (leave - enter > 8f)
        {
            path = new Polyline(new[] { box.Center + f * (enter + 0.3f), box.Center + f * (leave - 0.3f) });
            RoadGeometry.Ribbon(Scenery.For(M.Paving, centre), path, -1.2f, 1.2f, 0.03f, PavingTile, Color.Bytes(214, 200, 176));
            for (float s = 6f; s < path.Length - 6f; s += 14f)
            {
                float side = ((int)(s / 14f)) % 2 == 0 ? 1f : -1f;
                var at = path.PointAt(s) + Polyline.RightOf(f) * (side * 2f);
                AddBench(new Vector3(at.X, centre.Y, at.Z), Parts.LookRotation(-Polyline.RightOf(f) * side));
            }
        }

        float area = MathF.Abs(RoadGeometry.SignedArea2(pts)) / 2f;
        int wanted = Math.Max(1, (int)(area / 90f)), placed = 0;
        var spots = new List<Vector3>();
        for (int attempt = 0; attempt < wanted * 12 && placed < wanted; attempt++)
        {
            var p = box.Center + f * _dice.Range(-box.Length / 2f, box.Length / 2f) + r * _dice.Range(-box.Width / 2f, box.Width / 2f);
            if (!Inside(pts, p) || DistanceToEdge(pts, p) < 2.2f) continue;
            if (path != null && MathF.Abs(Vector3.Dot(Polyline.Flat(p - box.Center), r)) < 3.5f) continue;
            bool crowded = false;
            foreach (var q in spots) if (Vector3.DistanceSquared(p, q) < 25f) { crowded = true; break; }
            if (crowded) continue;
            spots.Add(p);
            p.Y = centre.Y;
            if (!Style.Trees && placed % 4 == 2) AddStreetLamp(p, Vector3.UnitZ, lightedSurfaceY: centre.Y, armLength: 0f);
            else AddTree(p);
            placed++;
        }
        Scenery.CountPiece();
    }

    /// <summary>Where the line through <paramref name="origin"/> along <paramref name="direction"/> first enters and last leaves the polygon (distances along it).</summary>
    private static (float enter, float leave) Crossing(IReadOnlyList<Vector3> polygon, Vector3 origin, Vector3 direction)
    {
        var r = Polyline.RightOf(direction);
        float enter = float.MaxValue, leave = float.MinValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = Polyline.Flat(polygon[i] - origin); var q = Polyline.Flat(polygon[(i + 1) % polygon.Count] - origin);
            float sp = Vector3.Dot(p, r), sq = Vector3.Dot(q, r);
            if ((sp < 0f) == (sq < 0f) || sp == sq) continue;
            float t = sp / (sp - sq);
            float along = Vector3.Dot(p + (q - p) * t, direction);
            enter = MathF.Min(enter, along);
            leave = MathF.Max(leave, along);
        }
        return enter <= leave ? (enter, leave) : (0f, 0f);
    }

    /// <summary>A paved square raised to kerb height with a fountain in the middle and benches around it.</summary>
    public void AddSquare(IReadOnlyList<Vector3> polygon)
    {
        var centre = Centroid(polygon);
        var pts = RoadGeometry.InsideLeft(polygon);
        var loop = new Polyline(pts, closed: true);
        var plain = Scenery.For(M.Plain, centre);
        RoadGeometry.Polygon(Scenery.For(M.Paving, centre), pts, KerbHeight, PavingTile, Color.white);
        RoadGeometry.Wall(plain, loop, 0f, -GroundDrop, KerbHeight, facesRight: true, 1f, Parts.Shade(Style.Kerb, 0.85f));
        foreach (var box in RoadGeometry.FillBoxes(pts))
            StaticBoxes(CityKit.SidewalkTag, "Square", box, -SlabDepth, KerbHeight);

        float radius = MathF.Min(6f, DistanceToEdge(pts, centre) - 3f);
        var floor = centre + new Vector3(0f, KerbHeight, 0f);
        if (radius > 1.5f)
        {
            // Fountain: a round stone basin, water in it, a column with a bowl.
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Cylinder, floor + new Vector3(0f, 0.3f, 0f), Quaternion.Identity, new Vector3(radius * 2f, 0.6f, radius * 2f), Stone);
            Scenery.AddPrimitive(M.Water, PrimitiveShape.Cylinder, floor + new Vector3(0f, 0.32f, 0f), Quaternion.Identity, new Vector3(radius * 2f - 0.5f, 0.6f, radius * 2f - 0.5f), Color.white);
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Cylinder, floor + new Vector3(0f, 1.2f, 0f), Quaternion.Identity, new Vector3(0.6f, 2.4f, 0.6f), Stone);
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Cylinder, floor + new Vector3(0f, 2.2f, 0f), Quaternion.Identity, new Vector3(2.2f, 0.3f, 2.2f), Stone);
            StaticBox(BarrierTag, "Fountain", floor, Vector3.UnitZ, new Vector3(radius * 1.6f, 1.2f, radius * 1.6f));
            for (int i = 0; i < 4; i++)
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Parts.Yaw(45f + i * 90f));
                AddBench(floor + dir * (radius + 1.6f), Parts.LookRotation(dir));
            }
        }
        // Lamps at the corners, a step in from the edge; a rounded edge has many corners close together: one lamp in 12 m.
        var lamps = new List<Vector3>();
        for (int i = 0; i < loop.Count - 1; i++)
        {
            var p = loop.Offset(i, -1.2f);
            if (Vector3.Distance(p, centre) < radius + 3f || lamps.Exists(q => Vector3.DistanceSquared(p, q) < 144f)) continue;
            lamps.Add(p);
            AddStreetLamp(new Vector3(p.X, centre.Y + KerbHeight, p.Z), Vector3.Normalize(Polyline.Flat(centre - p)), lightedSurfaceY: centre.Y + KerbHeight, armLength: 0f);
        }
        Scenery.CountPiece();
    }

    /// <summary>
    /// A static collider under the town covering the bounds (and a margin), its top at the
    /// ground's height, so that wheels find the ground wherever the town is.
    /// </summary>
    public void AddGround(IReadOnlyList<Vector3> bounds, float margin = 60f)
    {
        var box = RoadGeometry.Enclosing(bounds);
        box = box with { Width = box.Width + margin * 2f, Length = box.Length + margin * 2f };
        StaticBoxes(CityKit.GroundTag, "Ground", box, -1f, 0f);
    }

    // ------------------------------------------------------------------ street furniture

    /// <summary>
    /// A street lamp standing at <paramref name="foot"/> with its arm reaching along
    /// <paramref name="armDirection"/>; lit at night, throwing a pool of light on the surface at
    /// height <paramref name="lightedSurfaceY"/> under its head. A post collider stops vehicles.
    /// </summary>
    public void AddStreetLamp(Vector3 foot, Vector3 armDirection, float lightedSurfaceY = 0f, float armLength = 1.8f)
    {
        var dir = Polyline.Flat(armDirection);
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var rot = Parts.LookRotation(dir);
        var metal = Color.Bytes(60, 64, 70);
        const float height = 7.5f;
        Scenery.Add(M.Props, SceneryBatch.Post, foot + new Vector3(0f, height / 2f, 0f), Quaternion.Identity, new Vector3(0.18f, height, 0.18f), metal);
        Scenery.Add(M.Props, SceneryBatch.Post, foot + new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(0.32f, 0.8f, 0.32f), metal);
        var head = foot + dir * armLength + new Vector3(0f, height - 0.12f, 0f);
        if (armLength > 0f)
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, foot + dir * (armLength / 2f) + new Vector3(0f, height - 0.1f, 0f), rot, new Vector3(0.1f, 0.1f, armLength), metal);
        Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, head, rot, new Vector3(0.45f, 0.16f, 0.8f), metal);
        var lens = Style.LampsGlow ? Color.Bytes(255, 238, 200) : Color.Bytes(220, 224, 230);
        Scenery.AddPrimitive(Style.LampsGlow ? M.Unlit : M.Plain, PrimitiveShape.Box, head - new Vector3(0f, 0.1f, 0f), rot, new Vector3(0.34f, 0.06f, 0.64f), lens);
        if (Style.LampsGlow)
        {
            var pool = new Vector3(head.X, lightedSurfaceY + 0.035f, head.Z);
            Scenery.AddPrimitive(M.LightPool, PrimitiveShape.Plane, pool, rot, new Vector3(9f, 1f, 9f), Color.white);
        }
        StaticBox(SolidTag, "LampPost", foot + new Vector3(0f, 1.5f, 0f), dir, new Vector3(0.3f, 3f, 0.3f));
        Scenery.CountPiece();
    }

    /// <summary>A tree (round crowns, sometimes a conifer) standing at <paramref name="foot"/>, with a trunk collider.</summary>
    public void AddTree(Vector3 foot)
    {
        float scale = _dice.Range(0.8f, 1.25f);
        var bark = Color.Bytes(96, 68, 46);
        var yaw = Parts.Yaw(_dice.Range(0f, 360f));
        var foliage = Style.IsNight ? Parts.Shade(Style.Foliage, 1.2f) : Style.Foliage;
        if (_dice.Chance(0.25f))
        {
            Scenery.Add(M.Props, SceneryBatch.Post, foot + new Vector3(0f, 0.8f * scale, 0f), yaw, new Vector3(0.3f * scale, 1.6f * scale, 0.3f * scale), bark);
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Cone, foot + new Vector3(0f, 3.8f * scale, 0f), yaw, new Vector3(3f * scale, 5.2f * scale, 3f * scale), Parts.Shade(foliage, 0.7f), coarse: true);
        }
        else
        {
            var leaves = Parts.Shade(foliage, _dice.Range(0.8f, 1.15f));
            Scenery.Add(M.Props, SceneryBatch.Post, foot + new Vector3(0f, 1.3f * scale, 0f), yaw, new Vector3(0.32f * scale, 2.6f * scale, 0.32f * scale), bark);
            Scenery.Add(M.Props, SceneryBatch.Crown, foot + new Vector3(0f, 3.6f * scale, 0f), yaw, new Vector3(3.4f * scale, 3f * scale, 3.4f * scale), leaves);
            var side = Vector3.Transform(new Vector3(0.6f, 0f, 0.3f), yaw) * scale;
            Scenery.Add(M.Props, SceneryBatch.Crown, foot + side + new Vector3(0f, 4.5f * scale, 0f), yaw, new Vector3(2.2f * scale), Parts.Shade(leaves, 1.08f));
        }
        StaticBox(SolidTag, "TreeTrunk", foot + new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, new Vector3(0.5f * scale, 3f, 0.5f * scale));
        Scenery.CountPiece();
    }

    /// <summary>A park bench facing its local +Z.</summary>
    private void AddBench(Vector3 at, Quaternion rotation)
    {
        var wood = Color.Bytes(150, 100, 60);
        var iron = Color.Bytes(40, 42, 46);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rotation);
        Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, P(0f, 0.45f, 0f), rotation, new Vector3(1.8f, 0.08f, 0.45f), wood);
        Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, P(0f, 0.75f, -0.22f), rotation, new Vector3(1.8f, 0.35f, 0.06f), wood);
        Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, P(0.8f, 0.22f, 0f), rotation, new Vector3(0.08f, 0.44f, 0.4f), iron);
        Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, P(-0.8f, 0.22f, 0f), rotation, new Vector3(0.08f, 0.44f, 0.4f), iron);
    }

    // ------------------------------------------------------------------ building blocks

    /// <summary>Posts, trunks and walls carry no road rule: they are simply solid.</summary>
    private const string SolidTag = "Untagged";

    /// <summary>One static box collider: its centre, the way its +Z points, its size.</summary>
    private GameObject StaticBox(string tag, string name, Vector3 centre, Vector3 forward, Vector3 size)
    {
        var go = Parts.Empty(_colliders, name, centre, Parts.LookRotation(Polyline.Flat(forward)));
        go.tag = tag;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A static box over a ground rectangle, from <paramref name="bottom"/> to <paramref name="top"/> above its centre's height.</summary>
    private GameObject StaticBoxes(string tag, string name, RoadGeometry.GroundBox box, float bottom, float top)
        => StaticBox(tag, name, box.Center + new Vector3(0f, (bottom + top) / 2f, 0f), box.Forward, new Vector3(box.Width, top - bottom, box.Length));

    private static Vector3 Centroid(IReadOnlyList<Vector3> polygon)
    {
        if (polygon.Count < 3) throw new ArgumentException("A polygon needs three corners.", nameof(polygon));
        var sum = Vector3.Zero;
        foreach (var p in polygon) sum += p;
        return sum / polygon.Count;
    }

    private static bool Inside(IReadOnlyList<Vector3> polygon, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i]; var b = polygon[j];
            if ((a.Z > p.Z) != (b.Z > p.Z) && p.X < (b.X - a.X) * (p.Z - a.Z) / (b.Z - a.Z) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdge(IReadOnlyList<Vector3> polygon, Vector3 p)
    {
        float best = float.MaxValue;
        var q = Polyline.Flat(p);
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = Polyline.Flat(polygon[i]); var b = Polyline.Flat(polygon[(i + 1) % polygon.Count]);
            var ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(q, a + ab * t));
        }
        return best;
    }

    // ------------------------------------------------------------------ finishing

    /// <summary>Makes the scenery's meshes (child "Scenery" of <see cref="Root"/>) and returns the town's object.</summary>
    public GameObject Build()
    {
        Scenery.Build(Root.transform);
        return Root;
    }
}
