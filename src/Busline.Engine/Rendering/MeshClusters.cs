using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// Cuts a large mesh (a chunk of merged town scenery) into pieces that each cover a small patch
/// of ground, so a renderer can skip the pieces outside the view and past the fog instead of
/// drawing the whole mesh whenever any of it shows. A piece is a run of the mesh's own triangle
/// list, grown while its triangles fit in a square cell: the triangles keep their order (surfaces
/// that touch or overlap draw exactly as before), and pieces in view next to each other in the
/// list draw as one range. A mesh merged from pieces of scenery, one after another, cuts well.
/// </summary>
public static class MeshClusters
{
    /// <summary>A run of the triangle list and the sphere around its vertices.</summary>
    public readonly record struct Cluster(int FirstIndex, int IndexCount, Vector3 Center, float Radius);

    /// <summary>A piece's largest side on the ground, in metres.</summary>
    public const float DefaultCell = 30f;
    /// <summary>Meshes of fewer triangles are drawn whole.</summary>
    public const int MinTriangles = 64;

    /// <summary>
    /// The runs of <paramref name="triangles"/>, in order and covering every triangle once, or
    /// null when the mesh is too small (in triangles or on the ground) to be worth cutting.
    /// </summary>
    public static Cluster[]? Cut(Vector3[] vertices, int[] triangles, Bounds bounds, float cell = DefaultCell)
    {
        int count = triangles.Length / 3;
        var size = bounds.size;
        if (count < MinTriangles || !(cell > 0f) || MathF.Max(size.X, size.Z) <= cell * 1.5f) return null;

        var list = new List<Cluster>();
        int start = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int t = 0; t < count; t++)
        {
            var a = vertices[triangles[t * 3]];
            var b = vertices[triangles[t * 3 + 1]];
            var c = vertices[triangles[t * 3 + 2]];
            var lo = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            var hi = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            if (t > start && MathF.Max(hi.X - lo.X, hi.Z - lo.Z) > cell)
            {
                list.Add(Close(start, t, min, max));
                start = t;
                lo = Vector3.Min(a, Vector3.Min(b, c));
                hi = Vector3.Max(a, Vector3.Max(b, c));
            }
            min = lo;
            max = hi;
        }
        list.Add(Close(start, count, min, max));
        return list.Count < 2 ? null : list.ToArray();
    }

    private static Cluster Close(int from, int to, Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        return new Cluster(from * 3, (to - from) * 3, centre, Vector3.Distance(max, centre));
    }
}
