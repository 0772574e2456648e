using System.Runtime.CompilerServices;
using RL = Raylib_cs.Raylib;
using RPixelFormat = Raylib_cs.PixelFormat;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;
using RTextureFilter = Raylib_cs.TextureFilter;
using RTextureWrap = Raylib_cs.TextureWrap;
using Texture2D = Busline.Engine.Rendering.Texture2D;

namespace Busline.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's in-memory textures: uploaded on first use, uploaded again when the
/// texture's version changes, released once the engine texture has been collected.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    internal sealed class Entry
    {
        public RTexture Texture;
        public int Version;
        public bool HasAlpha;
        public bool Repeat;
        public readonly WeakReference<Texture2D> Owner;
        public Entry(Texture2D owner) { Owner = new WeakReference<Texture2D>(owner); }
    }

    /// <summary>Pictures sent to the GPU so far, new or changed (a change says something new was sent).</summary>
    public int Uploads { get; private set; }

    private readonly ConditionalWeakTable<Texture2D, Entry> _byTexture = new();
    private readonly List<Entry> _all = new();
    private int _sweepCountdown = SweepEvery;
    private const int SweepEvery = 600;

    /// <summary>
    /// Whether a filtered picture blends its two nearest mipmap levels (trilinear), or reads the
    /// nearest level only: half the texel reads, which is much of a pixel's cost on a software
    /// renderer. Set before the first upload.
    /// </summary>
    public bool BlendMipLevels { get; set; } = true;

    /// <summary>The GPU texture for <paramref name="texture"/>, set to repeat (3D surfaces) or clamp (UI pictures).</summary>
    public Entry Get(Texture2D texture, bool repeat)
    {
        if (!_byTexture.TryGetValue(texture, out var e))
        {
            e = new Entry(texture);
            Upload(texture, e);
            Uploads++;
            _byTexture.Add(texture, e);
            _all.Add(e);
        }
        else if (e.Version != texture.version)
        {
            Refresh(texture, e);
            Uploads++;
        }
        if (e.Repeat != repeat)
        {
            // Drawing already queued with this texture must keep the mode it was queued with.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            e.Repeat = repeat;
            RL.SetTextureWrap(e.Texture, repeat ? RTextureWrap.Repeat : RTextureWrap.Clamp);
        }
        return e;
    }

    /// <summary>
    /// Has the driver make mipmaps once, right after the window opens: a software renderer
    /// compiles what makes them the first time it is asked (tens of milliseconds), which would
    /// otherwise land on a frame of the first load. llvmpipe goes one way for power-of-two sizes
    /// and another for the rest (a town picture's size here): warming only the first left the
    /// first level frame some 80 ms to pay.
    /// </summary>
    public static void WarmUp()
    {
        WarmUp(8, 8);
        WarmUp(128, 192);
    }

    private static void WarmUp(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        fixed (byte* p = pixels)
        {
            var image = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RPixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(image);
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, RTextureFilter.Trilinear);
            RL.UnloadTexture(tex);
        }
    }

    private void Upload(Texture2D t, Entry e)
    {
        // Smaller copies made ahead (on a worker) go with the picture; else the driver makes them.
        var chain = t.filtered ? t.TakeMipmaps() : null;
        fixed (byte* p = chain != null ? chain.rgba : t.pixels)
        {
            var image = new RImage { Data = p, Width = t.width, Height = t.height, Mipmaps = chain?.levels ?? 1, Format = RPixelFormat.UncompressedR8G8B8A8 };
            e.Texture = RL.LoadTextureFromImage(image);
        }
        if (t.filtered)
        {
            if (chain == null) RL.GenTextureMipmaps(ref e.Texture);
            RL.SetTextureFilter(e.Texture, BlendMipLevels ? RTextureFilter.Trilinear : RTextureFilter.Bilinear);
        }
        else RL.SetTextureFilter(e.Texture, RTextureFilter.Point);
        e.Repeat = true;
        RL.SetTextureWrap(e.Texture, RTextureWrap.Repeat);
        e.Version = t.version;
        e.HasAlpha = ScanAlpha(t.pixels);
    }

    private static void Refresh(Texture2D t, Entry e)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        fixed (byte* p = t.pixels) RL.UpdateTexture(e.Texture, p);
        if (t.filtered) RL.GenTextureMipmaps(ref e.Texture);
        e.Version = t.version;
        e.HasAlpha = ScanAlpha(t.pixels);
    }

    private static bool ScanAlpha(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] < 250) return true;
        return false;
    }

    /// <summary>Now and then, frees the GPU copies of textures nobody holds any more.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = SweepEvery;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Owner.TryGetTarget(out _)) continue;
            RL.UnloadTexture(_all[i].Texture);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _all) RL.UnloadTexture(e.Texture);
        _all.Clear();
        _byTexture.Clear();
    }
}
