using System.Runtime.InteropServices;
using HB = HarfBuzzSharp;

namespace Busline.Engine.Text;

/// <summary>
/// One TrueType/OpenType file opened with HarfBuzz: shapes runs of text, tells which characters it
/// covers, and hands out glyph outlines (in font units, y up) to be rasterised by glyph id.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;
    internal readonly HB.Font Font;

    public FontFace(string path, int index = 0)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _blob = HB.Blob.FromFile(path);
        _face = new HB.Face(_blob, index);
        UnitsPerEm = _face.UnitsPerEm > 0 ? _face.UnitsPerEm : 1000;
        Font = new HB.Font(_face);
        // Positions and outlines come back in font units.
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        if (Font.TryGetHorizontalFontExtents(out var ext))
        {
            Ascender = ext.Ascender / (float)UnitsPerEm;
            Descender = ext.Descender / (float)UnitsPerEm;
        }
        else { Ascender = 0.9f; Descender = -0.25f; }
        if (!Font.TryGetGlyph(' ', out _) && !Font.TryGetGlyph('A', out _))
            throw new InvalidDataException($"{path} has no usable character map.");
    }

    /// <summary>The file name without its extension, e.g. "NotoSans-Regular".</summary>
    public string Name { get; }
    public string Path { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender and descender (negative) as fractions of the em.</summary>
    public float Ascender { get; }
    public float Descender { get; }
    /// <summary>OpenType features every run of this face is shaped with (besides the defaults).</summary>
    internal HB.Feature[] Features { get; set; } = Array.Empty<HB.Feature>();

    /// <summary>Where this face stands in its library (0 for the first), for atlas keys.</summary>
    public int Slot { get; internal set; }

    /// <summary>True when the face has a glyph of its own for the codepoint.</summary>
    public bool Has(int codepoint) => Font.TryGetGlyph((uint)codepoint, out uint g) && g != 0;

    /// <summary>The glyph's advance, as a fraction of the em.</summary>
    public float Advance(uint glyph) => Font.GetHorizontalGlyphAdvance(glyph) / (float)UnitsPerEm;

    /// <summary>
    /// Feeds the glyph's outline to <paramref name="sink"/> in font units (y up). Returns false for
    /// an empty glyph (a space) or the missing-glyph box.
    /// </summary>
    public bool DrawOutline(uint glyph, IOutlineSink sink)
    {
        if (glyph == 0) return false;
        return HarfBuzzDraw.Draw(Font, glyph, sink);
    }

    public override string ToString() => Name;

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}

/// <summary>Receives a glyph outline: closed contours of lines and quadratic and cubic Béziers.</summary>
public interface IOutlineSink
{
    void MoveTo(float x, float y);
    void LineTo(float x, float y);
    void QuadraticTo(float cx, float cy, float x, float y);
    void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y);
    void Close();
}

/// <summary>
/// HarfBuzz's outline callbacks (hb_font_draw_glyph), which the managed wrapper does not expose:
/// called straight in the same native library. The callbacks are built once and kept.
/// </summary>
internal static class HarfBuzzDraw
{
    private const string Lib = "libHarfBuzzSharp";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MoveToFn(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void QuadFn(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CubicFn(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CloseFn(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern IntPtr hb_draw_funcs_create();
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, MoveToFn f, IntPtr user, IntPtr destroy);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, MoveToFn f, IntPtr user, IntPtr destroy);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, QuadFn f, IntPtr user, IntPtr destroy);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, CubicFn f, IntPtr user, IntPtr destroy);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, CloseFn f, IntPtr user, IntPtr destroy);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    // Kept alive for as long as the process: native code holds pointers to them.
    private static readonly MoveToFn s_move = (_, _, _, x, y, _) => s_sink?.MoveTo(x, y);
    private static readonly MoveToFn s_line = (_, _, _, x, y, _) => { s_sink?.LineTo(x, y); s_any = true; };
    private static readonly QuadFn s_quad = (_, _, _, cx, cy, x, y, _) => { s_sink?.QuadraticTo(cx, cy, x, y); s_any = true; };
    private static readonly CubicFn s_cubic = (_, _, _, c1x, c1y, c2x, c2y, x, y, _) => { s_sink?.CubicTo(c1x, c1y, c2x, c2y, x, y); s_any = true; };
    private static readonly CloseFn s_close = (_, _, _, _) => s_sink?.Close();
    private static IntPtr s_funcs;
    // Outlines are drawn one at a time (under the lock), so the sink being fed is kept here
    // rather than passed through native code as a handle.
    [ThreadStatic] private static IOutlineSink? s_sink;
    [ThreadStatic] private static bool s_any;
    private static readonly object s_lock = new();

    public static bool Draw(HB.Font font, uint glyph, IOutlineSink sink)
    {
        lock (s_lock)
        {
            if (s_funcs == IntPtr.Zero)
            {
                var f = hb_draw_funcs_create();
                hb_draw_funcs_set_move_to_func(f, s_move, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_line_to_func(f, s_line, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_quadratic_to_func(f, s_quad, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_cubic_to_func(f, s_cubic, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_close_path_func(f, s_close, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_make_immutable(f);
                s_funcs = f;
            }
            s_sink = sink;
            s_any = false;
            try
            {
                hb_font_draw_glyph(font.Handle, glyph, s_funcs, IntPtr.Zero);
            }
            finally { s_sink = null; }
            return s_any;
        }
    }
}
