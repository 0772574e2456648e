/*
 * Turns UI elements into rlgl quads, raylib shape calls and atlas glyphs. Load must run before
 * text can appear; after that Draw orders the canvases, sets the scale and rlgl state, and hands
 * this object to the layout walk, which calls back into Visit and Leave. Visit pushes the
 * element's matrix, draws its picture and then its text, and last opens its mask, so a mask cuts
 * what is visited after it and not its own element. The drawing helpers work in pixels and read
 * the scale and shapes texel that Draw stored, so they are meaningful only during a walk. While a
 * mask is open, picture and panel shapes take a second route through the clip, which needs convex
 * pieces.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Busline.Engine.Text;
using Busline.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RRect = Raylib_cs.Rectangle;
using RDrawMode = Raylib_cs.DrawMode;
using UiImage = Busline.Engine.UI.Image;
using UiText = Busline.Engine.UI.Text;

namespace Busline.Engine.Raylib;

/// <summary>
/// Draws the canvases over the 3D view, lowest sorting order first. Each canvas is walked with
/// <see cref="UiLayout"/> (the same layout the pointer uses) and scaled from canvas units to
/// pixels; an element's own scale and rotation are applied through the rlgl matrix stack, and an
/// element scaled to nothing draws nothing. Under a <see cref="Mask"/> pictures and panels are cut
/// to the mask's outline (see <see cref="UiClip"/>).
/// </summary>
internal sealed unsafe class UiRenderer : IUiVisitor, IDisposable
{
    private GlyphAtlas _atlas = null!;
    /// <summary>
    /// Stays false when warming up the fonts fails; DrawText then returns at once while pictures
    /// and panels go on drawing.
    /// </summary>
    private bool _haveFonts;
    private readonly GpuTextures _textures;
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Keeps line breaks and shaped glyphs from frame to frame, keyed by the text object itself.
    /// The keys are held weakly, so an entry doesn't keep a removed text element alive.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, TextDraw> _layouts = new();
    private readonly UiClip _clip = new();
    /// <summary>
    /// Pixels per canvas unit of the canvas being walked; Draw sets it anew before each walk.
    /// </summary>
    private float _scale;
    // Plain shapes sample one texel of raylib's shapes texture (a white pixel unless changed).
    private uint _shapesTexture;
    /// <summary>
    /// Centre of the shapes rectangle as a 0 to 1 texture coordinate. Sampling the middle keeps
    /// filtering away from neighbouring texels.
    /// </summary>
    private float _shapesU, _shapesV;

    public UiRenderer(GpuTextures textures) { _textures = textures; }

    /// <summary>
    /// Fetches the atlas and prepares the fonts. The listed failures (unreadable or malformed font
    /// data, a native library or entry point that is absent) are logged and leave the UI without
    /// text; other exceptions reach the caller.
    /// </summary>
    public void Load()
    {
        _atlas = GlyphAtlas.Shared;
        _atlas.BlendMipLevels = _textures.BlendMipLevels;
        try
        {
            _atlas.WarmUp(FontLibrary.Shared);
            _haveFonts = true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"No text can be drawn: {e.Message}");
        }
    }

    /// <summary>
    /// The atlas is null until Load has run, hence the null check.
    /// </summary>
    public void Dispose() => _atlas?.Dispose();

    /// <summary>
    /// Draws one frame of UI. The canvas list is left in its own order, since sorting happens in a
    /// reused private list.
    /// </summary>
    public void Draw(List<Canvas> canvases, int width, int height)
    {
        if (width <= 0 || height <= 0 || canvases.Count == 0) return;
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Insertion from the back, moving past strictly greater orders only, so canvases with
            // equal order keep their list order. Orders 2, 0, 2 come out as 0, first 2, second 2.
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].sortingOrder > c.sortingOrder) at--;
            _sorted.Insert(at, c);
        }
        var shapes = RL.GetShapesTexture();
        var shapesRect = RL.GetShapesTextureRectangle();
        _shapesTexture = shapes.Id;
        // The lower bound of 1 avoids dividing by zero when the shapes texture reports no size.
        _shapesU = (shapesRect.X + shapesRect.Width * 0.5f) / Math.Max(1, shapes.Width);
        _shapesV = (shapesRect.Y + shapesRect.Height * 0.5f) / Math.Max(1, shapes.Height);

        // Flipped and rotated elements must not lose their back faces.
        Rlgl.DrawRenderBatchActive();
        // rlgl applies render state when a batch is flushed, not when vertices are queued. The
        // flush just before this keeps earlier drawing under the old culling state.
        Rlgl.DisableBackfaceCulling();
        // Without the depth test, later elements cover earlier ones by draw order alone, and the
        // 3D scene's depth can't hide them.
        Rlgl.DisableDepthTest();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            _scale = canvas.ScaleFactor(width, height);
            // Written as a negated comparison so that NaN is skipped along with zero and negative
            // scales.
            if (!(_scale > 0f) || float.IsInfinity(_scale)) continue;
            // Masks belong to one canvas; clearing here stops a mask left open from cutting the
            // next one.
            _clip.Clear();
            UiLayout.Walk(canvas, canvas.CanvasRect(width, height), this);
        }
        // The queued UI quads have to be flushed while culling is still off, or mirrored elements
        // would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _sorted.Clear();
    }

    /// <summary>
    /// Draws one element, then opens its mask if it has one. The layout rectangle is in canvas
    /// units before the element's own matrix, and that matrix is the identity for elements that are
    /// neither turned, scaled nor moved by it.
    /// </summary>
    public void Visit(GameObject element, Rect layoutRect, Matrix3x2 toCanvas)
    {
        UiImage? image = null;
        UiText? text = null;
        Selectable? control = null;
        Mask? mask = null;
        var comps = element.Components;
        // The first enabled component of each kind wins; further ones of the same kind are
        // ignored.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage im when im.isActiveAndEnabled: image ??= im; break;
                case UiText tx when tx.isActiveAndEnabled: text ??= tx; break;
                case Selectable sel when sel.isActiveAndEnabled: control ??= sel; break;
                case Mask mk when mk.isActiveAndEnabled: mask ??= mk; break;
            }
        }
        // A control alone has nothing to draw; it only tints the picture beside it.
        if (image == null && text == null && mask == null) return;

        bool transformed = !toCanvas.IsIdentity;
        // The element's own matrix acting on pixels (canvas units to pixels is a plain scale).
        var toPixels = new Matrix3x2(toCanvas.M11, toCanvas.M12, toCanvas.M21, toCanvas.M22, toCanvas.M31 * _scale, toCanvas.M32 * _scale);
        // With pixels = units * s, the mapping s * (u * M + T) equals (s * u) * M + s * T. So the
        // turn and scale part stays as it is and only the translation is multiplied: a shift of 10
        // units at scale 2 becomes 20 pixels.
        if (transformed)
        {
            float det = toCanvas.M11 * toCanvas.M22 - toCanvas.M12 * toCanvas.M21;
            // A matrix with almost no area can't be inverted for clipping and would show nothing.
            // Leaving before PushMatrix keeps the matrix stack balanced.
            if (MathF.Abs(det) < 1e-6f || float.IsNaN(det)) return;
            // Canvas units to pixels is a plain scale; what is left of the element's matrix acts on pixels.
            var m = new Matrix4x4(
                toCanvas.M11, toCanvas.M12, 0, 0,
                toCanvas.M21, toCanvas.M22, 0, 0,
                0, 0, 1, 0,
                toCanvas.M31 * _scale, toCanvas.M32 * _scale, 0, 1);
            Rlgl.PushMatrix();
            // Numerics stores row-vector matrices row by row, which is the same memory order as
            // the column-major, column-vector layout rlgl reads, so no transpose is needed.
            Rlgl.MultMatrixf((float*)&m);
        }
        try
        {
            // Must precede the drawing below: it recomputes the clip outline in this element's
            // space, replacing what the previous element or a mask push left there.
            if (_clip.Active) _clip.BeginElement(toPixels);
            if (image != null) DrawImage(image, control, layoutRect, transformed);
            if (text != null) DrawText(text, layoutRect, transformed);
        }
        finally
        {
            // In a finally block so that an exception while drawing can't leave this matrix
            // applied to later elements.
            if (transformed) Rlgl.PopMatrix();
        }
        // Comes after the drawing because pushing a nested mask overwrites the clip's working
        // outline.
        if (mask != null) PushMask(element, mask, layoutRect, toPixels);
    }

    /// <summary>
    /// Pop compares owners, so leaving an element that opened no mask changes nothing.
    /// </summary>
    public void Leave(GameObject element) => _clip.Pop(element);

    /// <summary>Starts clipping the element's children to its (rounded) rectangle, in window pixels.</summary>
    private void PushMask(GameObject element, Mask mask, Rect layout, in Matrix3x2 toPixels)
    {
        // Asks for unrounded pixels, because the outline still goes through the element's matrix
        // below.
        var rect = ToPixels(layout, transformed: true);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        float radius = Math.Clamp(mask.cornerRadius * _scale, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // The scratch buffer is separate from those Push cuts with, so the outline stays intact
        // while it is read.
        var outline = _clip.Scratch;
        // Twice the usual arc steps, at most 32 per corner, gives 4 * 33 = 132 points, within the
        // clip's limit of 160. A radius below half a pixel counts as square.
        int n = radius >= 0.5f ? RoundedPath(outline, rect, radius, Segments(radius) * 2) : RectPath(outline, rect);
        // The clip stores areas in window pixels, so the matrix is applied to the points here and
        // not through rlgl.
        for (int i = 0; i < n; i++) outline[i] = Vector2.Transform(outline[i], toPixels);
        _clip.Push(element, outline[..n]);
    }

    private static int RectPath(Span<Vector2> into, RRect r)
    {
        into[0] = new Vector2(r.X, r.Y);
        into[1] = new Vector2(r.X + r.Width, r.Y);
        into[2] = new Vector2(r.X + r.Width, r.Y + r.Height);
        into[3] = new Vector2(r.X, r.Y + r.Height);
        return 4;
    }

    /// <summary>A picture's part drawn into a rectangle, cut to the mask.</summary>
    private void ClippedQuad(RRect dst, RRect src, float texW, float texH, uint texture, RColor c)
    {
        // The source rectangle is in texture pixels; dividing by the texture size gives the 0 to 1
        // coordinates that the clip interpolates along cut edges.
        float u0 = src.X / texW, v0 = src.Y / texH, u1 = (src.X + src.Width) / texW, v1 = (src.Y + src.Height) / texH;
        Span<UiVertex> q = stackalloc UiVertex[4];
        q[0] = new UiVertex(new Vector2(dst.X, dst.Y), new Vector2(u0, v0));
        q[1] = new UiVertex(new Vector2(dst.X + dst.Width, dst.Y), new Vector2(u1, v0));
        q[2] = new UiVertex(new Vector2(dst.X + dst.Width, dst.Y + dst.Height), new Vector2(u1, v1));
        q[3] = new UiVertex(new Vector2(dst.X, dst.Y + dst.Height), new Vector2(u0, v1));
        _clip.Fill(q, texture, c);
    }

    // ------------------------------------------------------------------ images

    private RRect ToPixels(Rect r, bool transformed)
    {
        float s = _scale;
        if (transformed) return new RRect(r.x * s, r.y * s, r.width * s, r.height * s);
        // Whole pixels keep edges crisp when nothing turns or scales the element.
        float x0 = MathF.Round(r.x * s), y0 = MathF.Round(r.y * s);
        // Rounds the far edge, not the width, so touching rectangles still meet. At scale 1, x
        // 10.4 with width 10.4 covers 10 to 21, and a neighbour starting at 20.8 also starts at
        // 21.
        float x1 = MathF.Round((r.x + r.width) * s), y1 = MathF.Round((r.y + r.height) * s);
        return new RRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Draws either a sprite or, without one, a plain panel with optional rounded corners and
    /// outline. A control on the same element multiplies its current tint into the colours.
    /// </summary>
    private void DrawImage(UiImage img, Selectable? control, Rect layout, bool transformed)
    {
        var tint = control != null ? control.CurrentTint : Color.white;
        var color = Multiply(img.color, tint);
        var rect = ToPixels(layout, transformed);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        bool filled = img.type == ImageType.Filled;
        float amount = filled ? img.fillAmount : 1f;

        if (img.sprite != null)
        {
            if (color.a <= 0f || amount <= 0f) return;
            var tex = _textures.Get(img.sprite.texture, repeat: false).Texture;
            var dst = rect;
            if (img.preserveAspect) dst = FitAspect(rect, (float)tex.Width / tex.Height);
            var src = new RRect(0, 0, tex.Width, tex.Height);
            var rc = SceneRenderer.ToRaylib(color);
            // A full radial fill skips the pie and is drawn below as the whole picture.
            if (filled && img.fillMethod == FillMethod.Radial360 && amount < 1f)
            {
                Radial(dst, 0f, 0f, 1f, 1f, tex.Id, amount, img.fillOrigin, rc);
                return;
            }
            if (filled && img.fillMethod != FillMethod.Radial360) Crop(ref dst, ref src, img.fillMethod, img.fillOrigin, amount);
            if (_clip.Active) ClippedQuad(dst, src, tex.Width, tex.Height, tex.Id, rc);
            else RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, rc);
            // The corner radius and outline below apply to panels without a sprite.
            return;
        }

        float radius = MathF.Max(0f, img.cornerRadius * _scale);
        // Capped at half the shorter side, where opposite corner arcs meet: a 100 by 20 panel can
        // have at most 10.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (color.a > 0f && amount > 0f)
        {
            var rc = SceneRenderer.ToRaylib(color);
            if (filled && img.fillMethod == FillMethod.Radial360)
            {
                // A panel that is nearly square and fully rounded is a circle, so its pie needs a
                // curved rim. The sector call below bypasses the clip, so inside a mask the
                // rectangular pie is used instead.
                bool round = !_clip.Active && MathF.Abs(rect.Width - rect.Height) < 1f && radius >= rect.Width * 0.5f - 0.5f;
                if (round)
                {
                    // raylib measures degrees from the right with y downwards, so -90 is the top,
                    // 90 the bottom, and growing angles run clockwise.
                    float start = img.fillOrigin == 0 ? -90f : 90f;
                    var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                    RL.DrawCircleSector(centre, rect.Width * 0.5f, start, start + 360f * amount, Segments(rect.Width * 0.5f) * 4, rc);
                }
                else Radial(rect, _shapesU, _shapesV, _shapesU, _shapesV, _shapesTexture, amount, img.fillOrigin, rc);
            }
            else
            {
                var part = rect;
                if (filled)
                {
                    // Crop trims a picture part as well; a plain fill has none, so it gets a
                    // throwaway rectangle.
                    var unused = new RRect(0, 0, 1, 1);
                    Crop(ref part, ref unused, img.fillMethod, img.fillOrigin, amount);
                }
                // The radius is capped again for the cropped part. A 100 by 20 panel with radius
                // 10 filled to 0.1 is 10 wide, so its radius drops to 5.
                if (radius >= 0.5f) FillRounded(part, MathF.Min(radius, MathF.Min(part.Width, part.Height) * 0.5f), rc);
                else if (_clip.Active)
                {
                    Span<Vector2> quad = stackalloc Vector2[4];
                    RectPath(quad, part);
                    _clip.FillFlat(quad, new Vector2(_shapesU, _shapesV), _shapesTexture, rc);
                }
                else RL.DrawRectangleRec(part, rc);
            }
        }
        // Outside the fill test on purpose of order: the outline goes around the whole rectangle,
        // over the fill, even when the fill is transparent or empty.
        if (img.outlineWidth > 0f && img.outlineColor.a > 0f)
        {
            var oc = img.outlineColor;
            oc = new Color(oc.r * tint.r, oc.g * tint.g, oc.b * tint.b, oc.a * tint.a);
            Ring(rect, radius, MathF.Max(img.outlineWidth * _scale, 1f), SceneRenderer.ToRaylib(oc));
        }
    }

    /// <summary>
    /// Largest rectangle of the given width to height ratio, centred. A square picture in 200 by
    /// 100 first gets height 200, which is too tall, so it becomes 100 by 100 with 50 free on
    /// either side.
    /// </summary>
    private static RRect FitAspect(RRect r, float aspect)
    {
        // Also catches NaN, which a texture of zero by zero would give.
        if (!(aspect > 0f)) return r;
        float w = r.Width, h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new RRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    /// <summary>Shrinks a rectangle (and the matching part of the picture) to the filled part.</summary>
    private static void Crop(ref RRect dst, ref RRect src, FillMethod method, int origin, float a)
    {
        if (method == FillMethod.Horizontal)
        {
            // The start must move before the width shrinks, as it uses the full width. At a = 0.25
            // and width 100, X moves by 75 and 25 remain at the right end.
            if (origin != 0)
            {
                dst.X += dst.Width * (1f - a);
                src.X += src.Width * (1f - a);
            }
            dst.Width *= a;
            src.Width *= a;
        }
        else if (method == FillMethod.Vertical)
        {
            if (origin == 0)
            {
                // From the bottom up.
                dst.Y += dst.Height * (1f - a);
                src.Y += src.Height * (1f - a);
            }
            dst.Height *= a;
            src.Height *= a;
        }
    }

    /// <summary>
    /// Steps for a quarter arc, one per 2.5 pixels of radius plus two: radius 10 gives 6, and from
    /// 35 upwards it stays at 16. The stack buffers of 4 * (16 + 1) points rely on that maximum.
    /// </summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 2.5f) + 2, 2, 16);

    /// <summary>Points around a rounded rectangle, clockwise on screen from the top-left corner's arc.</summary>
    private static int RoundedPath(Span<Vector2> into, RRect r, float radius, int segments)
    {
        // Writes 4 * (segments + 1) points, so the buffer must hold that many. The first point
        // isn't repeated at the end; callers wrap around with a modulo.
        int n = 0;
        float x0 = r.X + radius, x1 = r.X + r.Width - radius, y0 = r.Y + radius, y1 = r.Y + r.Height - radius;
        for (int corner = 0; corner < 4; corner++)
        {
            float cx = corner is 0 or 3 ? x0 : x1, cy = corner is 0 or 1 ? y0 : y1;
            float a0 = MathF.PI * (1f + corner * 0.5f); // 180, 270, 360, 450 degrees: y grows downwards
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + MathF.PI * 0.5f * i / segments;
                into[n++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
            }
        }
        return n;
    }

    /// <summary>
    /// Opens a run of quads in one colour. Vertices must follow in groups of four, and EndShapes
    /// must close the run.
    /// </summary>
    private void BeginShapes(RColor c)
    {
        Rlgl.SetTexture(_shapesTexture);
        Rlgl.Begin(RDrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private void EndShapes()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void ShapeVertex(Vector2 p)
    {
        // rlgl stores the current texture coordinate with each vertex, so it has to be set first.
        Rlgl.TexCoord2f(_shapesU, _shapesV);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void FillRounded(RRect r, float radius, RColor c)
    {
        int seg = Segments(radius);
        Span<Vector2> pts = stackalloc Vector2[4 * (16 + 1)];
        int n = RoundedPath(pts, r, radius, seg);
        if (_clip.Active)
        {
            _clip.FillFlat(pts[..n], new Vector2(_shapesU, _shapesV), _shapesTexture, c);
            return;
        }
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        BeginShapes(c);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            // One fan triangle from the centre, given as a quad with its last corner doubled so
            // that the draw mode stays on quads.
            ShapeVertex(centre); ShapeVertex(a); ShapeVertex(b); ShapeVertex(b);
        }
        EndShapes();
    }

    /// <summary>An outline inside the rectangle's edge, <paramref name="width"/> pixels wide, following its corners.</summary>
    private void Ring(RRect r, float radius, float width, RColor c)
    {
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        // At this width the inner rectangle would have no size left, so the shape is filled whole.
        if (width >= half)
        {
            if (radius >= 0.5f) FillRounded(r, radius, c); else RL.DrawRectangleRec(r, c);
            return;
        }
        int seg = radius >= 0.5f ? Segments(radius) : 0;
        var inner = new RRect(r.X + width, r.Y + width, r.Width - 2f * width, r.Height - 2f * width);
        Span<Vector2> outerPts = stackalloc Vector2[4 * (16 + 1)];
        Span<Vector2> innerPts = stackalloc Vector2[4 * (16 + 1)];
        int n = RoundedPath(outerPts, r, radius, seg);
        // Uses the same segment count as the outer path, so point i of one lies opposite point i
        // of the other. Shrinking the radius by the width keeps the band even around the corners.
        RoundedPath(innerPts, inner, MathF.Max(radius - width, 0f), seg);
        if (_clip.Active)
        {
            Span<Vector2> quad = stackalloc Vector2[4];
            // The ring as a whole isn't convex, so each quad of the band is clipped by itself.
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                quad[0] = outerPts[i]; quad[1] = outerPts[j]; quad[2] = innerPts[j]; quad[3] = innerPts[i];
                _clip.FillFlat(quad, new Vector2(_shapesU, _shapesV), _shapesTexture, c);
            }
            return;
        }
        BeginShapes(c);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            ShapeVertex(outerPts[i]); ShapeVertex(outerPts[j]); ShapeVertex(innerPts[j]); ShapeVertex(innerPts[i]);
        }
        EndShapes();
    }

    /// <summary>
    /// A pie cut of a rectangle: clockwise from the top (origin 0) or from the bottom (origin 1),
    /// <paramref name="amount"/> of the full turn, textured with the picture's matching part.
    /// </summary>
    private void Radial(RRect r, float u0, float v0, float u1, float v1, uint texture, float amount, int origin, RColor c)
    {
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        var centre = new Vector2(r.X + hw, r.Y + hh);
        float start = origin == 0 ? 0f : MathF.PI;
        float sweep = MathF.Tau * Math.Clamp(amount, 0f, 1f);
        // Angle from straight up to the top-right corner; the other three follow by symmetry. A
        // square gives 45, 135, 225 and 315 degrees.
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = stackalloc float[4] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        Span<Vector2> pts = stackalloc Vector2[12];
        int n = 0;
        // The rim is the start point, the corners inside the sweep and the end point. A quarter
        // from the top of a 100 by 100 square gives (50, 0), (100, 0), (100, 50), which makes two
        // triangles with the centre.
        pts[n++] = Edge(centre, hw, hh, start);
        // Goes around the corners twice, since a sweep from the bottom runs past a full turn: from
        // 180 degrees it may reach 540 and so needs the corners at 405 and 495.
        for (int k = 0; k < 8; k++)
        {
            float a = corners[k & 3] + (k >= 4 ? MathF.Tau : 0f);
            if (a > start && a < start + sweep) pts[n++] = Edge(centre, hw, hh, a);
        }
        pts[n++] = Edge(centre, hw, hh, start + sweep);

        if (_clip.Active)
        {
            Span<UiVertex> tri = stackalloc UiVertex[3];
            // A pie of more than half a turn isn't convex, so the clip receives it triangle by
            // triangle.
            for (int i = 0; i + 1 < n; i++)
            {
                tri[0] = new UiVertex(centre, Uv(centre));
                tri[1] = new UiVertex(pts[i], Uv(pts[i]));
                tri[2] = new UiVertex(pts[i + 1], Uv(pts[i + 1]));
                _clip.Fill(tri, texture, c);
            }
            return;
        }

        Rlgl.SetTexture(texture);
        Rlgl.Begin(RDrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Corner(centre); Corner(pts[i]); Corner(pts[i + 1]); Corner(pts[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(Vector2 p)
        {
            var uv = Uv(p);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        // Maps a point by its place in the whole rectangle, so the picture stays put as the pie
        // grows. For plain shapes both ends are the same texel, which makes the result constant.
        Vector2 Uv(Vector2 p) => new(u0 + (p.X - r.X) / r.Width * (u1 - u0), v0 + (p.Y - r.Y) / r.Height * (v1 - v0));
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from straight up) leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 centre, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        // The nearer of the vertical and horizontal sides is where the ray leaves. A ray parallel
        // to a side gets a huge distance for it instead of a division by nearly zero, so the other
        // side decides.
        float t = MathF.Min(tx, ty);
        return centre + new Vector2(dx, dy) * t;
    }

    // ------------------------------------------------------------------ text

    private void DrawText(UiText t, Rect layout, bool transformed)
    {
        string? s = t.text;
        if (string.IsNullOrEmpty(s) || t.color.a <= 0f || !_haveFonts) return;
        if (!_layouts.TryGetValue(t, out var draw))
        {
            draw = new TextDraw();
            _layouts.Add(t, draw);
        }
        var lay = draw.Layout;
        // Layout works in canvas units, so a change of window scale alone doesn't by itself alter
        // the line breaks; pixels come in only afterwards.
        lay.Update(s, t.bold, t.fontSize, layout.width, layout.height, t.wrap, t.bestFit);
        float pixelSize = lay.Size * _scale;
        if (pixelSize < 1f || lay.Lines.Count == 0) return;
        draw.Prepare(_atlas);

        float top = lay.BlockTop(layout.y, layout.height, t.alignment);

        if (t.shadowColor.a > 0f)
        {
            var sc = t.shadowColor;
            // The shadow fades with the text because its alpha is multiplied by the text's. It is
            // drawn first so that the letters cover it.
            var shadow = SceneRenderer.ToRaylib(new Color(sc.r, sc.g, sc.b, sc.a * t.color.a));
            // 6 percent of the text size but at least one pixel: size 50 shifts by 3, size 10 by 1
            // rather than 0.6.
            float off = MathF.Max(1f, pixelSize * 0.06f);
            DrawLines(lay, layout, t.alignment, top, off, shadow, transformed, pixelSize);
        }
        DrawLines(lay, layout, t.alignment, top, 0f, SceneRenderer.ToRaylib(t.color), transformed, pixelSize);
    }

    private void DrawLines(TextLayout lay, Rect box, TextAnchor alignment, float top, float offset, RColor color, bool transformed, float pixelSize)
    {
        float size = lay.Size, scale = _scale;
        float em = pixelSize * TextLayout.EmPerSize;
        var glyphs = lay.Shaped;
        for (int k = 0; k < lay.Lines.Count; k++)
        {
            var line = lay.Lines[k];
            float x = lay.LineLeft(k, box.x, box.width, alignment);
            float y = top + k * size * TextLayout.LineSpacing;
            float px = x * scale + offset, py = y * scale + offset + pixelSize * TextLayout.BaselinePerSize;
            // Only the start of each line snaps to whole pixels; the advances between glyphs keep
            // their fractions, so spacing errors don't build up. Turned or scaled text isn't
            // snapped.
            if (!transformed) { px = MathF.Round(px); py = MathF.Round(py); }
            // Line bounds are positions in the string, and the shaped glyphs are indexed by those
            // same positions.
            for (int i = line.Start; i < line.End; i++)
            {
                ref var g = ref glyphs[i];
                if (g.Visible)
                {
                    var entry = _atlas.Get(g.Face!, g.Glyph);
                    // Offsets and advances are in ems. The vertical offset points up while pixels
                    // grow downwards, hence the subtraction.
                    _atlas.Draw(in entry, new Vector2(px + g.OffsetX * em, py - g.OffsetY * em), em, color);
                }
                // Outside the visibility test, so spaces and other invisible entries still move
                // the pen.
                px += g.Advance * em;
            }
        }
    }
}
