using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// Small helpers for assembling objects out of primitives. Every part is parented before its
/// components are added, so a part of a template never wakes up in the active scene.
/// </summary>
internal static class Parts
{
    public static GameObject Empty(Transform? parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        if (localRotation is { } r) go.transform.localRotation = r;
        return go;
    }

    public static MeshRenderer Mesh(Transform? parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Material material, Quaternion? localRotation = null)
    {
        var go = Empty(parent, name, localPosition, localRotation);
        return AddMesh(go, shape, size, material);
    }

    public static MeshRenderer AddMesh(GameObject go, PrimitiveShape shape, Vector3 size, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.material = material;
        return r;
    }

    public static MeshRenderer Box(Transform? parent, string name, Vector3 localPosition, Vector3 size, Material material, Quaternion? localRotation = null)
        => Mesh(parent, name, PrimitiveShape.Box, localPosition, size, material, localRotation);

    /// <summary>A box given by its lower and upper corners in the parent's space.</summary>
    public static MeshRenderer Span(Transform? parent, string name, Vector3 min, Vector3 max, Material material)
        => Box(parent, name, (min + max) * 0.5f, Vector3.Abs(max - min), material);

    /// <summary>A cylinder standing along Y.</summary>
    public static MeshRenderer Post(Transform? parent, string name, Vector3 basePosition, float diameter, float height, Material material)
        => Mesh(parent, name, PrimitiveShape.Cylinder, basePosition + new Vector3(0, height * 0.5f, 0), new Vector3(diameter, height, diameter), material);

    /// <summary>A round disc facing +Z (a cylinder laid along Z).</summary>
    public static MeshRenderer Disc(Transform? parent, string name, Vector3 center, float diameter, float depth, Material material)
        => Mesh(parent, name, PrimitiveShape.Cylinder, center, new Vector3(diameter, depth, diameter), material, AlongZ);

    public static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    public static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathf.Deg2Rad);

    /// <summary>The rotation whose forward (+Z) points along <paramref name="direction"/>, keeping +Y up where it can.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Mathf.Clamp(d.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    // ---- materials ----

    public static Material Paint(Color color, string name = "") => new(color) { name = name };

    public static Material Glow(Color color, float strength = 1f, string name = "")
        => new(color) { emission = color * strength, name = name };

    public static Material Flat(Color color, string name = "") => new(color) { unlit = true, name = name };

    public static Material Textured(Texture2D texture, Color tint, Vector2 tiling, bool unlit = false, string name = "")
        => new(tint) { texture = texture, tiling = tiling, unlit = unlit, name = name };

    public static Color Shade(Color c, float k) => new(Mathf.Clamp01(c.r * k), Mathf.Clamp01(c.g * k), Mathf.Clamp01(c.b * k), c.a);
}

/// <summary>A small deterministic random source (xorshift), so a seed always builds the same street.</summary>
internal sealed class Dice
{
    private uint _state;

    public Dice(int seed)
    {
        _state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (_state == 0) _state = 0x1234567u;
        for (int i = 0; i < 4; i++) Next();
    }

    public uint Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 (inclusive) .. 1 (exclusive).</summary>
    public float Value() => (Next() >> 8) / 16777216f;
    public float Range(float min, float max) => min + (max - min) * Value();
    /// <summary>min (inclusive) .. max (exclusive).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (uint)(max - min));
    public bool Chance(float p) => Value() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
