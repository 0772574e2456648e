using System.Numerics;
using Busline.Engine.Text;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;
using RTextureFilter = Raylib_cs.TextureFilter;
using RPixelFormat = Raylib_cs.PixelFormat;

namespace Busline.Engine.Raylib;

/// <summary>
/// The glyphs text is drawn from: pages of one texture each, filled on demand with glyphs
/// rasterised (by glyph id, from the shaped text) at <see cref="AtlasEm"/> pixels to the em and
/// drawn scaled from there with mipmaps. Shared by the UI and the 3D text; made on the render
/// thread once a window is open.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Pixels to the em of the rasterised glyphs.</summary>
    public const int AtlasEm = 64;
    private const int PageSize = 1024;
    // Empty pixels round every glyph, so that its neighbours do not bleed into it in the smaller mipmaps.
    private const int Padding = 4;

    public struct Entry
    {
        public int Page;
        public RRect Source;
        /// <summary>The bitmap's top-left corner from the pen on the baseline, atlas pixels (y down).</summary>
        public float Left, Top;
        /// <summary>Nothing to draw (a space, or a glyph too large for a page).</summary>
        public bool Empty;
    }

    private static GlyphAtlas? s_shared;
    public static GlyphAtlas Shared => s_shared ??= new GlyphAtlas();

    private readonly Dictionary<long, Entry> _entries = new();
    private readonly List<RTexture> _pages = new();
    private readonly List<bool> _stale = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private byte[] _upload = new byte[64 * 64 * 2];
    private int _x, _y, _shelf;
    private bool _anyStale;

    /// <summary>Whether the page textures blend two mipmap levels (trilinear) or read one.</summary>
    public bool BlendMipLevels { get; set; } = true;

    public RTexture Page(int i) => _pages[i];

    /// <summary>Rasterises the library's printable ASCII, regular and bold, so the first screens need no uploads.</summary>
    public void WarmUp(FontLibrary library)
    {
        var shaped = new ShapedText();
        var shaper = new TextShaper(library);
        var ascii = new string(Enumerable.Range(0x21, 0x7E - 0x20).Select(c => (char)c).ToArray());
        foreach (bool bold in new[] { false, true })
        {
            shaper.Shape(ascii, bold, shaped);
            Ensure(shaped);
        }
        shaper.Dispose();
        Commit();
        Ready = true;
    }

    /// <summary>True once the fonts are open and the first glyphs are in (no text is drawn before).</summary>
    public bool Ready { get; private set; }

    /// <summary>Puts every glyph of the text in the atlas (the mipmaps follow at <see cref="Commit"/>).</summary>
    public void Ensure(ShapedText text)
    {
        var glyphs = text.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
            if (glyphs[i].Visible) Get(glyphs[i].Face!, glyphs[i].Glyph);
    }

    /// <summary>Remakes the mipmaps of the pages that took new glyphs.</summary>
    public void Commit()
    {
        if (!_anyStale) return;
        for (int i = 0; i < _pages.Count; i++)
        {
            if (!_stale[i]) continue;
            var tex = _pages[i];
            RL.GenTextureMipmaps(ref tex);
            _pages[i] = tex;
            _stale[i] = false;
        }
        _anyStale = false;
    }

    public Entry Get(FontFace face, uint glyph)
    {
        long key = ((long)face.Slot << 32) | glyph;
        if (_entries.TryGetValue(key, out var e)) return e;
        e = Add(face, glyph);
        _entries.Add(key, e);
        return e;
    }

    private Entry Add(FontFace face, uint glyph)
    {
        var bmp = _rasterizer.Rasterize(face, glyph, AtlasEm, Padding);
        if (bmp == null || bmp.Width > PageSize || bmp.Height > PageSize) return new Entry { Empty = true };
        int w = bmp.Width, h = bmp.Height;
        if (_pages.Count == 0 || _x + w > PageSize)
        {
            // Next shelf; cells start on a multiple of 4 so that mipmap blocks line up with them.
            _x = 0;
            _y += (_shelf + 3) & ~3;
            _shelf = 0;
        }
        if (_pages.Count == 0 || _y + h > PageSize)
        {
            NewPage();
            _x = 0; _y = 0; _shelf = 0;
        }
        int page = _pages.Count - 1;
        if (_upload.Length < w * h * 2) _upload = new byte[w * h * 2];
        var a = bmp.Alpha;
        for (int i = 0; i < w * h; i++)
        {
            _upload[i * 2] = 255;
            _upload[i * 2 + 1] = a[i];
        }
        var rect = new RRect(_x, _y, w, h);
        fixed (byte* p = _upload) RL.UpdateTextureRec(_pages[page], rect, p);
        _stale[page] = true;
        _anyStale = true;
        _x += (w + 3) & ~3;
        if (h > _shelf) _shelf = h;
        return new Entry { Page = page, Source = rect, Left = bmp.Left, Top = bmp.Top };
    }

    private void NewPage()
    {
        // White everywhere, the glyphs in the alpha: tinting gives the text its colour.
        var img = RL.GenImageColor(PageSize, PageSize, new RColor(255, 255, 255, 0));
        RL.ImageFormat(ref img, RPixelFormat.UncompressedGrayAlpha);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, BlendMipLevels ? RTextureFilter.Trilinear : RTextureFilter.Bilinear);
        _pages.Add(tex);
        _stale.Add(false);
    }

    /// <summary>Draws a glyph with its pen at <paramref name="pen"/> on the baseline, <paramref name="pixelsPerEm"/> to the em.</summary>
    public void Draw(in Entry e, Vector2 pen, float pixelsPerEm, RColor tint)
    {
        if (e.Empty) return;
        float s = pixelsPerEm / AtlasEm;
        var dst = new RRect(pen.X + e.Left * s, pen.Y + e.Top * s, e.Source.Width * s, e.Source.Height * s);
        RL.DrawTexturePro(_pages[e.Page], e.Source, dst, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        foreach (var p in _pages) RL.UnloadTexture(p);
        _pages.Clear();
        _stale.Clear();
        _entries.Clear();
        if (ReferenceEquals(s_shared, this)) s_shared = null;
    }
}

/// <summary>A text element's layout as the renderer keeps it, with the layout version its glyphs were last put in the atlas for.</summary>
internal sealed class TextDraw
{
    public readonly TextLayout Layout = new();
    public int AtlasVersion = -1;

    /// <summary>Makes sure the glyphs of the current layout are in the atlas.</summary>
    public void Prepare(GlyphAtlas atlas)
    {
        if (AtlasVersion == Layout.Version) return;
        atlas.Ensure(Layout.Shaped);
        atlas.Commit();
        AtlasVersion = Layout.Version;
    }
}
