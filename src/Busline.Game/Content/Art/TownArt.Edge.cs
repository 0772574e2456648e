using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

public sealed partial class TownArt
{
    // ------------------------------------------------------------------ the town's edge

    /// <summary>
    /// Everything at the town's bounds (a polygon, either winding): the ground collider, a
    /// barrier ring just inside the bounds, and the backdrop beyond them.
    /// </summary>
    public void AddTownEdge(IReadOnlyList<Vector3> bounds, Vector3? seaDirection = null)
    {
        AddGround(bounds);
        AddBarrierRing(bounds);
        AddBackdrop(bounds, seaDirection);
    }

    /// <summary>
    /// A concrete crash barrier a metre inside the bounds, all the way round, with reflectors on
    /// the town side and colliders tall enough that no vehicle leaves the town.
    /// </summary>
    public void AddBarrierRing(IReadOnlyList<Vector3> bounds)
    {
        var loop = new Polyline(RoadGeometry.InsideLeft(bounds), closed: true);
        const float inner = -1.3f, outer = -0.7f, height = 0.9f;
        var concrete = Style.IsNight ? Color.Bytes(110, 112, 116) : Color.Bytes(190, 188, 182);
        foreach (var (from, to, mid) in Pieces(loop))
        {
            var plain = Scenery.For(M.Plain, mid);
            // The town is on the left: the inner face looks left, the outer face right.
            RoadGeometry.Wall(plain, loop, inner, -GroundDrop, height, facesRight: false, 1f, concrete, from, to);
            RoadGeometry.Wall(plain, loop, outer, -GroundDrop, height, facesRight: true, 1f, Parts.Shade(concrete, 0.8f), from, to);
            RoadGeometry.Ribbon(plain, loop, inner, outer, height, 1f, Parts.Shade(concrete, 1.08f), from, to);
        }
        var reflector = Style.IsNight ? Color.Bytes(255, 150, 40) : Color.Bytes(230, 60, 40);
        for (float s = 2f; s < loop.Length; s += 6f)
        {
            var p = loop.PointAt(s);
            var r = Polyline.RightOf(loop.DirectionAt(s));
            Scenery.AddPrimitive(Style.IsNight ? M.Unlit : M.Props, PrimitiveShape.Box, p + r * (inner - 0.02f) + new Vector3(0f, 0.65f, 0f),
                Parts.LookRotation(r), new Vector3(0.3f, 0.1f, 0.04f), reflector);
        }
        foreach (var (a, b) in loop.StraightRuns((inner + outer) / 2f, 0.05f))
        {
            var pa = loop.Offset(a, (inner + outer) / 2f); var pb = loop.Offset(b, (inner + outer) / 2f);
            var along = Polyline.Flat(pb - pa);
            if (along.Length() < 0.05f) continue;
            StaticBoxes(BarrierTag, "Barrier", new RoadGeometry.GroundBox((pa + pb) / 2f, Vector3.Normalize(along), outer - inner, along.Length() + 0.6f), -0.5f, 2f);
        }
        Scenery.CountPiece();
    }

    /// <summary>
    /// What lies beyond the bounds, out to about 600 m: at night a skyline of lit towers, by day
    /// rolling hills. The sides that face <paramref name="seaDirection"/> (by default towards the
    /// water added so far, when it lies near the edge) open onto the sea instead.
    /// </summary>
    public void AddBackdrop(IReadOnlyList<Vector3> bounds, Vector3? seaDirection = null)
    {
        var pts = RoadGeometry.InsideLeft(bounds);
        var centre = Centroid(pts);
        var sea = seaDirection ?? SeaTowardsWater(pts, centre);
        var loop = Resampled(pts, 40f);
        int n = loop.Count - 1;
        var seaSide = new bool[n];
        for (int i = 0; i < n; i++)
            seaSide[i] = sea is { } d && d.LengthSquared() > 1e-8f && Vector3.Dot(loop.SegmentRight(i), Vector3.Normalize(Polyline.Flat(d))) > 0.5f;

        if (Array.IndexOf(seaSide, true) >= 0) Sea(loop, seaSide);
        if (Style.IsNight) Skyline(loop, seaSide);
        else Hills(loop, seaSide);
        Scenery.CountPiece();
    }

    private Vector3? SeaTowardsWater(Vector3[] bounds, Vector3 centre)
    {
        foreach (var (c, radius) in _water)
            if (DistanceToEdge(bounds, c) < radius + 80f) return c - centre;
        return null;
    }

    /// <summary>The bounds as a loop with a point at least every <paramref name="step"/> metres, keeping every corner.</summary>
    private static Polyline Resampled(Vector3[] pts, float step)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            int k = Math.Max(1, (int)MathF.Ceiling(Polyline.Flat(b - a).Length() / step));
            for (int j = 0; j < k; j++) list.Add(Vector3.Lerp(a, b, (float)j / k));
        }
        return new Polyline(list, closed: true);
    }

    private static readonly float[] BackdropRows = { 4f, 30f, 70f, 130f, 210f, 320f, 460f, 620f };

    /// <summary>
    /// Low-poly hills in rings beyond the bounds, rising with the distance, shaded and hazed
    /// into the fog colour further out; falling to the shore next to the sea.
    /// </summary>
    private void Hills(Polyline loop, bool[] seaSide)
    {
        int n = loop.Count - 1;
        var noise = new Dice(_dice.Range(0, int.MaxValue));
        // A height per loop point for each row, smooth along the loop.
        var bumps = new float[n];
        for (int i = 0; i < n; i++) bumps[i] = noise.Value();
        float Bump(int i, int row)
        {
            float a = bumps[(i + row * 3) % n], b = bumps[(i + 1 + row * 5) % n], c = bumps[(i + n - 1 + row * 7) % n];
            return (a * 2f + b + c) / 4f;
        }
        var grass = Style.Foliage;
        var haze = Style.FogColor;
        var pos = new Vector3[BackdropRows.Length, n + 1];
        for (int row = 0; row < BackdropRows.Length; row++)
            for (int i = 0; i <= n; i++)
            {
                int k = i % n;
                bool shore = seaSide[k] || seaSide[(k + n - 1) % n];
                float rise = Mathf.Clamp01((BackdropRows[row] - 20f) / 300f);
                float h = shore ? 0f : rise * (12f + 70f * Bump(k, row)) * (row == BackdropRows.Length - 1 ? 0.6f : 1f);
                pos[row, i] = loop.Offset(i, BackdropRows[row]) + new Vector3(0f, h - GroundDrop * 0.5f, 0f);
            }
        for (int row = 0; row < BackdropRows.Length - 1; row++)
            for (int i = 0; i < n; i++)
            {
                if (seaSide[i]) continue;
                var a = pos[row, i]; var b = pos[row, i + 1]; var c = pos[row + 1, i + 1]; var d = pos[row + 1, i];
                float far = Mathf.Clamp01(BackdropRows[row] / 560f);
                var tone = Parts.Shade(grass, 0.85f + 0.3f * bumps[(i + row) % n]);
                var colour = Color.Lerp(tone, haze, far * 0.55f);
                // The inside of the loop is on the left: seen from the town, row by row outwards.
                Scenery.For(M.Hills, (a + c) / 2f).AddFace(b, a, d, c, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, colour);
            }
    }

    /// <summary>Open sea out to the last backdrop row on the sides that face it, in bands row by row.</summary>
    private void Sea(Polyline loop, bool[] seaSide)
    {
        var lift = new Vector3(0f, -0.03f, 0f);
        Vector2 Uv(Vector3 p) => new(-p.X / 8f, -p.Z / 8f);
        for (int i = 0; i < seaSide.Length; i++)
        {
            if (!seaSide[i]) continue;
            for (int row = -1; row < BackdropRows.Length - 1; row++)
            {
                float near = row < 0 ? 0f : BackdropRows[row], far = BackdropRows[row + 1];
                var a = loop.Offset(i, near) + lift; var b = loop.Offset(i + 1, near) + lift;
                var c = loop.Offset(i + 1, far) + lift; var d = loop.Offset(i, far) + lift;
                Scenery.For(M.Sea, (a + c) / 2f).AddFace(b, a, d, c, Uv(b), Uv(a), Uv(d), Uv(c), Color.white);
            }
        }
    }

    /// <summary>Rows of towers beyond the bounds, taller further out, their windows lit.</summary>
    private void Skyline(Polyline loop, bool[] seaSide)
    {
        var dice = new Dice(_dice.Range(0, int.MaxValue));
        var atlas = M.Atlas;
        float[] rows = { 60f, 150f, 280f, 430f };
        for (int row = 0; row < rows.Length; row++)
        {
            for (float s = dice.Range(0f, 20f); s < loop.Length; s += dice.Range(28f, 46f) + row * 8f)
            {
                int seg = loop.SegmentAt(s);
                if (seaSide[Math.Min(seg, seaSide.Length - 1)]) continue;
                var dir = loop.DirectionAt(s);
                var outward = Polyline.RightOf(dir);
                var foot = loop.PointAt(s) + outward * (rows[row] + dice.Range(-15f, 15f));
                float w = dice.Range(16f, 30f), depth = dice.Range(14f, 24f);
                float h = dice.Range(18f, 40f) + row * dice.Range(10f, 26f);
                var cell = atlas.Facades[(dice.Range(0, Style.BuildingPalette.Count), atlas.Kinds[dice.Range(0, atlas.Kinds.Length)], dice.Range(0, atlas.Variants))];
                var along = dir * (w / 2f); var back = outward * (depth / 2f);
                var box = new[] { foot - back - along, foot - back + along, foot + back + along, foot + back - along };
                if (RoadGeometry.SignedArea2(box) < 0f) Array.Reverse(box);
                var facade = Scenery.For(M.Facade, foot);
                for (int i = 0; i < 4; i++) FacadeWall(facade, box[i], box[(i + 1) % 4], foot.Y - GroundDrop, foot.Y + h, cell);
                RoadGeometry.Polygon(Scenery.For(M.Plain, foot), box, h, 1f, dice.Pick(Style.RoofPalette));
                if (h > 60f && dice.Chance(0.5f))
                    Scenery.AddPrimitive(M.Unlit, PrimitiveShape.Sphere, foot + new Vector3(0f, h + 1f, 0f), Quaternion.Identity, new Vector3(1.2f), Color.Bytes(255, 40, 40), coarse: true);
            }
        }
    }
}
