using System.Numerics;

namespace Busline.Engine.Rendering;

public enum PrimitiveShape { Box, Plane, Cylinder, Sphere, Cone, Capsule, Wedge }

/// <summary>How a surface looks: a base colour, optional glow and transparency.</summary>
public sealed class Material : ICopiedPerInstance
{
    public Material(Color color) { this.color = color; }
    public Color color;
    /// <summary>Light the surface gives off itself (windows at night, lamps); black for none.</summary>
    public Color emission = Color.black;
    /// <summary>Drawn without lighting or fog (sky, markers, glow cards).</summary>
    public bool unlit;
    public Texture2D? texture;
    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 tiling = Vector2.One;
    public string name = "";

    public Material Clone() => (Material)MemberwiseClone();
    object ICopiedPerInstance.CopyForInstance() => Clone();
}

/// <summary>
/// Draws a primitive of unit size, or <see cref="mesh"/> when one is set, scaled by the transform
/// and <see cref="size"/> and moved by <see cref="offset"/> in the object's space.
/// </summary>
public class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>Drawn instead of <see cref="shape"/> when set; copies of the object share it.</summary>
    public Mesh? mesh;
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    public Material material = new(Color.white);
    public bool castShadows = true;

    /// <summary>
    /// What a renderer worked out for this object when it last drew it (its matrix with
    /// <see cref="size"/> and <see cref="offset"/>, bounds and normal matrix), kept while the
    /// object, its box and its mesh stay as they were.
    /// </summary>
    internal struct DrawCache
    {
        public Transform? Transform;
        public int WorldVersion;
        public Vector3 Offset, Size;
        public Mesh? Mesh;
        public int MeshVersion;
        public bool Valid, Mirrored;
        public Matrix4x4 Model;
        public Vector3 Center;
        public float Radius;
        public Vector3 NormalX, NormalY, NormalZ;
    }

    internal DrawCache Drawn;
}

/// <summary>A camera. Layers with a positive cull distance are not drawn beyond it.</summary>
public class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = Color.Bytes(25, 30, 45);
    public float depth;
    /// <summary>Which layers it draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Per-layer distances; 0 means the far clip plane.</summary>
    public float[] layerCullDistances = new float[32];
    /// <summary>Normalised viewport rectangle (x, y, width, height), y from the top.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    private static readonly List<Camera> Live = new();

    protected internal override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Enabled cameras of the loaded scenes, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => Live;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? any = null;
            for (int i = 0; i < Live.Count; i++)
            {
                var c = Live[i];
                if (c.IsDestroyed) continue;
                if (c.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>True when an object on <paramref name="layer"/> at that distance is drawn.</summary>
    public bool IsDrawnAt(int layer, float distance)
    {
        if ((cullingMask & (1 << layer)) == 0) return false;
        float limit = layerCullDistances[layer] > 0f ? layerCullDistances[layer] : farClipPlane;
        return distance <= limit;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            var p = t.position;
            return Matrix4x4.CreateLookAt(p, p + t.forward, t.up);
        }
    }

    /// <summary>Width over height of this camera's viewport on the current screen.</summary>
    public float aspect
    {
        get
        {
            float w = Screen.width * rect.Z, h = Screen.height * rect.W;
            return w > 0f && h > 0f ? w / h : (float)Screen.width / Screen.height;
        }
    }

    /// <summary>Projects a world point to viewport coordinates for the current screen (see the overload).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, aspect);

    /// <summary>Projects a world point to viewport coordinates (0..1, y from the top) and depth in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = ViewMatrix;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, aspect, nearClipPlane, farClipPlane);
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1f), proj);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, 0f);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, 0.5f - clip.Y / clip.W * 0.5f, -v.Z);
    }
}

public enum LightType { Directional, Point }

public class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.35f, 0.35f, 0.4f);
    public static bool fog;
    public static Color fogColor = new(0.5f, 0.55f, 0.6f);
    public static float fogStart = 60f;
    public static float fogEnd = 250f;
    public static Color skyColor = Color.Bytes(120, 170, 220);

    public static void Reset()
    {
        ambientLight = new(0.35f, 0.35f, 0.4f); fog = false; fogColor = new(0.5f, 0.55f, 0.6f);
        fogStart = 60f; fogEnd = 250f; skyColor = Color.Bytes(120, 170, 220);
    }
}

/// <summary>RGBA8 pixels in memory; a backend uploads them when <see cref="version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width; this.height = height; this.name = name;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public string name;
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    public int version { get; private set; }
    /// <summary>Smooth scaling (true) or crisp pixels (false).</summary>
    public bool filtered = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f);
        pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f);
        pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f);
        pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.Bytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>The picture and its smaller copies made ahead of the upload, all levels one after another, for the pixels as they were at a version.</summary>
    public sealed record MipChain(int version, int levels, byte[] rgba);

    private volatile MipChain? _mipmaps;

    /// <summary>
    /// Makes the smaller copies a filtered texture is drawn from far off (each half the size of
    /// the one before, down to 1×1, each pixel the mean of the 2×2 above it) for the pixels as
    /// they are now. Meant for a worker, while the scene is built: a software renderer makes them
    /// far more slowly on the thread that draws, when the texture is first sent. Call it only
    /// while nothing writes the pixels.
    /// </summary>
    public void BuildMipmaps()
    {
        int v = version;
        int levels = 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height)));
        if (levels <= 1) return;
        long size = pixels.Length;
        for (int l = 1, w = width, h = height; l < levels; l++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            size += (long)w * h * 4;
        }
        var chain = new byte[size];
        Buffer.BlockCopy(pixels, 0, chain, 0, pixels.Length);
        byte[] src = chain;
        int srcOffset = 0, sw = width, sh = height, at = pixels.Length;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = srcOffset + (y0 * sw + x0) * 4, b = srcOffset + (y0 * sw + x1) * 4;
                    int c = srcOffset + (y1 * sw + x0) * 4, d = srcOffset + (y1 * sw + x1) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[at++] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            srcOffset = at - w * h * 4;
            sw = w; sh = h;
        }
        _mipmaps = new MipChain(v, levels, chain);
    }

    /// <summary>The copies made by <see cref="BuildMipmaps"/> if they are of the pixels as they are now, and forgets them (they are sent once).</summary>
    public MipChain? TakeMipmaps()
    {
        var m = _mipmaps;
        _mipmaps = null;
        return m != null && m.version == version ? m : null;
    }
}

/// <summary>A picture for UI images and sprite renderers: a texture (or a part of it).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "")
    {
        this.texture = texture;
        this.name = name.Length > 0 ? name : texture.name;
    }

    public Texture2D texture { get; }
    public string name { get; }
    public override string ToString() => name;
}
