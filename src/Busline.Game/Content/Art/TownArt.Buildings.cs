using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

public sealed partial class TownArt
{
    // ------------------------------------------------------------------ buildings

    /// <summary>
    /// A building on a rectangular plot: centred on <paramref name="centre"/> (on the ground), its
    /// front (shops, door, signs) facing <paramref name="front"/>, <paramref name="width"/> metres
    /// along the street and <paramref name="depth"/> metres back from it, <paramref name="height"/>
    /// metres to the eaves or roof (0 or less: a height the style picks).
    /// </summary>
    public void AddBuilding(Vector3 centre, Vector3 front, float width, float depth, float height = 0f)
    {
        var f = Polyline.Flat(front);
        if (f.LengthSquared() < 1e-8f) throw new ArgumentException("A building needs a direction its front faces.", nameof(front));
        if (!(width > 0.5f) || !(depth > 0.5f)) throw new ArgumentOutOfRangeException(nameof(width), "A building needs a footprint.");
        f = Vector3.Normalize(f);
        // Seen from the street, the front runs to the viewer's right: the direction whose right is the front.
        var along = -Polyline.RightOf(f);
        var hw = along * (width / 2f); var hd = f * (depth / 2f);
        // Inside on the left of every edge; edge 0 is the front.
        var pts = new[] { centre + hd - hw, centre + hd + hw, centre - hd + hw, centre - hd - hw };
        Building(pts, 0, height, rectangular: true);
    }

    /// <summary>
    /// A building on a plot of any shape (a simple polygon, either winding): walls with windows on
    /// every side, a flat roof, and the shop front on edge <paramref name="frontEdge"/> (from
    /// corner i to corner i + 1 in the order given; -1: the longest edge).
    /// </summary>
    public void AddBuilding(IReadOnlyList<Vector3> footprint, float height = 0f, int frontEdge = -1)
    {
        if (footprint.Count < 3) throw new ArgumentException("A footprint needs three corners.", nameof(footprint));
        int n = footprint.Count;
        if (frontEdge >= n) throw new ArgumentOutOfRangeException(nameof(frontEdge), frontEdge, "No such edge.");
        if (frontEdge < 0)
        {
            float longest = -1f;
            for (int i = 0; i < n; i++)
            {
                float l = Polyline.Flat(footprint[(i + 1) % n] - footprint[i]).Length();
                if (l > longest) { longest = l; frontEdge = i; }
            }
        }
        var pts = footprint.ToArray();
        if (RoadGeometry.SignedArea2(pts) < 0f)
        {
            // Reversed, edge i (i -> i+1) becomes the edge from corner n-1-i... re-index it.
            Array.Reverse(pts);
            frontEdge = n - 2 - frontEdge;
            if (frontEdge < 0) frontEdge += n;
        }
        bool rectangular = n == 4 && IsRectangle(pts);
        Building(pts, frontEdge, height, rectangular);
    }

    private static bool IsRectangle(Vector3[] p)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = Vector3.Normalize(Polyline.Flat(p[(i + 1) % 4] - p[i]));
            var b = Vector3.Normalize(Polyline.Flat(p[(i + 2) % 4] - p[(i + 1) % 4]));
            if (MathF.Abs(Vector3.Dot(a, b)) > 0.02f) return false;
        }
        return true;
    }

    /// <summary>Corners with the inside on the left; the front edge runs from corner front to front + 1.</summary>
    /// <summary>How far a building's occluder stays inside its walls and below its roof, m.</summary>
    private const float OccluderInset = 0.3f;

    private void Building(Vector3[] pts, int front, float height, bool rectangular)
    {
        int n = pts.Length;
        var centre = Centroid(pts);
        float ground = centre.Y;
        var dice = new Dice(_dice.Range(0, int.MaxValue));
        var atlas = M.Atlas;
        int wall = dice.Range(0, Style.BuildingPalette.Count);
        var kind = Style.IsNight ? atlas.Kinds[dice.Range(0, atlas.Kinds.Length)] : dice.Chance(0.75f) ? CityTextures.FacadeKind.Punched : CityTextures.FacadeKind.Office;
        var cell = atlas.Facades[(wall, kind, dice.Range(0, atlas.Variants))];
        if (!(height > 0f))
        {
            int floors = dice.Range(Style.MinFloors, Style.MaxFloors + 1);
            height = floors * CityTextures.FloorHeight + (Style.IsNight ? 1.2f : 0.4f);
        }
        float top = ground + height;

        var facade = Scenery.For(M.Facade, centre);
        for (int i = 0; i < n; i++) FacadeWall(facade, pts[i], pts[(i + 1) % n], ground - GroundDrop, top, cell);

        var roofColour = dice.Pick(Style.RoofPalette);
        var depthDir = -Polyline.RightOf(pts[(front + 1) % n] - pts[front]);
        float depth = 0f;
        foreach (var p in pts) depth = MathF.Max(depth, Vector3.Dot(p - pts[front], depthDir));
        bool pitched = !Style.IsNight && rectangular && dice.Chance(Style.PitchedRoofs) && height > depth / 2f + 0.8f;
        if (pitched) PitchedRoof(pts, front, top, roofColour, Style.BuildingPalette[wall], dice);
        else FlatRoof(pts, top, roofColour, dice, height);

        ShopFront(pts[front], pts[(front + 1) % n], ground, dice);

        foreach (var box in RoadGeometry.FillBoxes(pts, 4f))
        {
            var solid = StaticBoxes(BuildingTag, "Building", box with { Center = new Vector3(box.Center.X, ground, box.Center.Z) }, 0f, height);
            // The same box hides what is behind the building, kept a little inside its walls and roof.
            var size = solid.GetComponent<BoxCollider>()!.size;
            var occluder = solid.AddComponent<Occluder>();
            occluder.size = new Vector3(MathF.Max(0f, size.X - 2f * OccluderInset), MathF.Max(0f, size.Y - OccluderInset), MathF.Max(0f, size.Z - 2f * OccluderInset));
            occluder.center = new Vector3(0f, -OccluderInset / 2f, 0f);
        }
        Scenery.CountPiece();
    }

    /// <summary>
    /// A wall from corner a to corner b (left to right seen from outside), in facade tiles: whole
    /// window bays across (about 3 m each), floors counted down from the top.
    /// </summary>
    private static void FacadeWall(MeshBuilder b, Vector3 a, Vector3 c, float bottom, float top, CityTextures.UvRect cell)
    {
        var run = Polyline.Flat(c - a);
        float length = run.Length();
        if (length < 0.05f) return;
        int bays = Math.Max(1, (int)MathF.Round(length / CityTextures.WindowBay));
        float floors = (top - bottom) / CityTextures.FloorHeight;
        const int per = CityTextures.FacadeCells;
        for (int col = 0; col * per < bays; col++)
        {
            float u0 = col * per, u1 = MathF.Min(bays, u0 + per);
            var x0 = a + run * (u0 / bays); var x1 = a + run * (u1 / bays);
            for (int row = 0; row * per < floors; row++)
            {
                float v0 = row * per, v1 = MathF.Min(floors, v0 + per);
                float y0 = top - v0 * CityTextures.FloorHeight, y1 = top - v1 * CityTextures.FloorHeight;
                var tl = cell.At(0f, 0f); var br = cell.At((u1 - u0) / per, (v1 - v0) / per);
                b.AddFace(new Vector3(x0.X, y1, x0.Z), new Vector3(x1.X, y1, x1.Z), new Vector3(x1.X, y0, x1.Z), new Vector3(x0.X, y0, x0.Z),
                    new Vector2(tl.X, br.Y), br, new Vector2(br.X, tl.Y), tl, Color.white);
            }
        }
    }

    /// <summary>A flat roof: a cap a little wider than the walls, and something on top of most.</summary>
    private void FlatRoof(Vector3[] pts, float top, Color roof, Dice dice, float height)
    {
        var loop = new Polyline(pts, closed: true);
        var centre = Centroid(pts);
        var plain = Scenery.For(M.Plain, centre);
        var cap = Enumerable.Range(0, loop.Count - 1).Select(i => loop.Offset(i, 0.15f) + new Vector3(0f, top - pts[0].Y + 0.4f, 0f)).ToList();
        RoadGeometry.Polygon(plain, cap, 0f, 1f, roof);
        RoadGeometry.Wall(plain, loop, 0.15f, top - loop.Points[0].Y - 0.1f, top - loop.Points[0].Y + 0.4f, facesRight: true, 1f, Parts.Shade(roof, 0.8f));

        var box = RoadGeometry.Enclosing(pts);
        var f = box.Forward; var r = Polyline.RightOf(f);
        var rot = Parts.LookRotation(f);
        var roofAt = new Vector3(box.Center.X, top + 0.4f, box.Center.Z);
        Vector3 Spot(float k) => roofAt + f * dice.Range(-box.Length * k, box.Length * k) + r * dice.Range(-box.Width * k, box.Width * k);
        float roll = dice.Value();
        if (roll < 0.3f)
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Cylinder, Spot(0.25f) + new Vector3(0f, 1.5f, 0f), Quaternion.Identity, new Vector3(2.6f, 3f, 2.6f), Color.Bytes(70, 60, 52), coarse: true);
        else if (roll < 0.6f)
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, Spot(0.2f) + new Vector3(0f, 0.8f, 0f), rot, new Vector3(box.Width * 0.35f, 1.6f, box.Length * 0.35f), Color.Bytes(96, 98, 106));
        else if (Style.IsNight && height > 28f)
        {
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Cylinder, roofAt + new Vector3(0f, 3.5f, 0f), Quaternion.Identity, new Vector3(0.25f, 7f, 0.25f), Color.Bytes(90, 90, 96), coarse: true);
            Scenery.AddPrimitive(M.Unlit, PrimitiveShape.Sphere, roofAt + new Vector3(0f, 7.1f, 0f), Quaternion.Identity, new Vector3(0.6f), Color.Bytes(255, 40, 40), coarse: true);
        }
    }

    /// <summary>A gable roof over a rectangle, its ridge parallel to the front, with overhanging eaves and sometimes a chimney.</summary>
    private void PitchedRoof(Vector3[] pts, int front, float top, Color roof, Color wallColour, Dice dice)
    {
        var a = pts[front]; var b = pts[(front + 1) % 4]; var c = pts[(front + 2) % 4]; var d = pts[(front + 3) % 4];
        float y = top - a.Y;
        Vector3 Up(Vector3 p, float h) => new(p.X, a.Y + h, p.Z);
        var along = Vector3.Normalize(Polyline.Flat(b - a));
        var outFront = Polyline.RightOf(b - a);
        float depth = Polyline.Flat(d - a).Length();
        float rise = depth * 0.38f;
        const float eave = 0.35f;
        var centre = Centroid(pts);
        var plain = Scenery.For(M.Plain, centre);
        var ridgeL = Up((a + d) / 2f, y + rise); var ridgeR = Up((b + c) / 2f, y + rise);
        var o = along * eave;
        // Eaves drop a little as they overhang.
        float drop = rise / (depth / 2f) * eave;
        var ea = Up(a, y - drop) - o + outFront * eave; var eb = Up(b, y - drop) + o + outFront * eave;
        var ec = Up(c, y - drop) + o - outFront * eave; var ed = Up(d, y - drop) - o - outFront * eave;
        var shade = Parts.Shade(roof, 0.85f);
        plain.AddFace(ea, eb, ridgeR + o, ridgeL - o, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, roof);
        plain.AddFace(ec, ed, ridgeL - o, ridgeR + o, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, shade);
        // Gables: the wall carried up to the ridge at both ends.
        var gable = Parts.Shade(wallColour, 0.95f);
        foreach (var (p, q, ridge) in new[] { (b, c, ridgeR), (d, a, ridgeL) })
        {
            var n = Polyline.RightOf(q - p);
            int g = plain.AddVertex(Up(p, y), n, Vector2.Zero, gable);
            plain.AddVertex(Up(q, y), n, Vector2.Zero, gable);
            plain.AddVertex(ridge, n, Vector2.Zero, gable);
            plain.AddTriangle(g, g + 1, g + 2);
        }
        if (dice.Chance(0.5f))
        {
            var at = Vector3.Lerp(a, b, dice.Range(0.2f, 0.8f)) - outFront * (depth * 0.3f);
            Scenery.AddPrimitive(M.Props, PrimitiveShape.Box, Up(at, y + rise * 0.6f + 0.9f), Parts.LookRotation(outFront), new Vector3(0.7f, 2.2f, 0.7f), Color.Bytes(140, 80, 60));
        }
    }

    /// <summary>
    /// The ground floor towards the street between corners a and b: shop windows with a frame, and
    /// a neon sign at night or an awning by day; or just a front door.
    /// </summary>
    private void ShopFront(Vector3 a, Vector3 b, float ground, Dice dice)
    {
        var run = Polyline.Flat(b - a);
        float length = run.Length();
        if (length < 4f) return;
        var along = run / length;
        var outward = Polyline.RightOf(run);
        var rot = Parts.LookRotation(outward);
        var mid = new Vector3((a.X + b.X) / 2f, ground, (a.Z + b.Z) / 2f);
        bool shop = Style.IsNight || dice.Chance(0.55f);
        if (!shop)
        {
            var door = mid + along * dice.Range(-length / 4f, length / 4f) + outward * 0.06f + new Vector3(0f, 1.15f, 0f);
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Box, door, rot, new Vector3(1.2f, 2.3f, 0.12f), Color.Bytes(110, 70, 45));
            return;
        }
        float inset = 0.6f, span = length - inset * 2f;
        float bottom = ground + 0.3f, top = ground + (Style.IsNight ? 3.2f : 2.7f);
        // The frame: a dark band the windows sit in.
        Scenery.AddPrimitive(M.Plain, PrimitiveShape.Box, mid + outward * 0.05f + new Vector3(0f, (top - ground + 0.2f) / 2f, 0f), rot,
            new Vector3(length - 0.6f, top - ground + 0.2f, 0.12f), Color.Bytes(28, 28, 32));
        var window = M.Atlas.Shops[dice.Range(0, Style.IsNight ? M.Atlas.Shops.Length : 3)];
        var facade = Scenery.For(M.Facade, mid);
        var start = mid - along * (span / 2f) + outward * 0.13f;
        int pieces = Math.Max(1, (int)MathF.Round(span / 4f));
        float piece = span / pieces;
        for (int i = 0; i < pieces; i++)
        {
            var p0 = start + along * (i * piece); var p1 = p0 + along * piece;
            facade.AddFace(new Vector3(p0.X, bottom, p0.Z), new Vector3(p1.X, bottom, p1.Z), new Vector3(p1.X, top, p1.Z), new Vector3(p0.X, top, p0.Z),
                window.At(0f, 1f), window.At(1f, 1f), window.At(1f, 0f), window.At(0f, 0f), Color.white);
        }
        var colour = dice.Pick(Style.ShopPalette);
        if (Style.IsNight)
        {
            float w = MathF.Min(length - 2f, 8f);
            Scenery.AddPrimitive(M.Unlit, PrimitiveShape.Box, mid + outward * 0.22f + new Vector3(0f, 3.75f, 0f), rot, new Vector3(w, 0.7f, 0.2f), colour);
        }
        else
        {
            var tilt = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Box, mid + outward * 0.75f + new Vector3(0f, 3.05f, 0f), tilt, new Vector3(length - 1f, 0.12f, 1.4f), colour);
            Scenery.AddPrimitive(M.Plain, PrimitiveShape.Box, mid + outward * 1.43f + new Vector3(0f, 2.82f, 0f), rot, new Vector3(length - 1f, 0.3f, 0.04f), Parts.Shade(colour, 0.85f));
        }
    }
}
