using System.Numerics;
using System.Runtime.CompilerServices;
using Busline.Engine.Rendering;
using Busline.Engine.Text;
using Rlgl = Raylib_cs.Rlgl;
using RDrawMode = Raylib_cs.DrawMode;

namespace Busline.Engine.Raylib;

/// <summary>
/// Text in the world (<see cref="TextMesh"/>): shaped and laid out like the UI's, drawn from the same
/// glyph atlas as flat quads in the object's plane. The text runs along the object's right axis with
/// its up axis, and reads the right way round for a viewer looking along the object's forward axis
/// (a sign whose forward points away from the road is read from the road); seen from behind, or
/// further than its draw distance, it is not drawn. It is tested against the depth of the scene
/// but does not write depth.
/// </summary>
internal sealed partial class SceneRenderer
{
    private struct TextItem
    {
        public TextMesh Mesh;
        public Matrix4x4 World;
        public int Layer;
    }

    private TextItem[] _texts = new TextItem[16];
    private int _textCount;
    private readonly ConditionalWeakTable<TextMesh, TextDraw> _textLayouts = new();

    private void AddText(TextMesh mesh, in Matrix4x4 world, int layer)
    {
        if (string.IsNullOrEmpty(mesh.text) || mesh.color.a <= 0f || !(mesh.characterSize > 0f)) return;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount++] = new TextItem { Mesh = mesh, World = world, Layer = layer };
    }

    private void DrawTexts(Vector3 eye, Vector3 forward, Vector3 up, float fovDeg, float near, float far, Camera? cam,
        int vx, int vy, int vw, int vh)
    {
        if (_textCount == 0 || forward.LengthSquared() < 1e-12f) return;
        var atlas = GlyphAtlas.Shared;
        if (!atlas.Ready) return;
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(DrawLimits.FarClip(far, DrawDistance), near + 0.01f);
        float fov = Math.Clamp(fovDeg, 1f, 179f) * (MathF.PI / 180f);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = GlPerspective(fov, (float)vw / vh, near, far);

        Rlgl.DrawRenderBatchActive();
        var keptProjection = Rlgl.GetMatrixProjection();
        var keptModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, vy, vw, vh);
        // raylib reads its matrices in the other order from System.Numerics (columns for rows).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _textCount; i++)
        {
            ref var item = ref _texts[i];
            var mesh = item.Mesh;
            ref readonly var w = ref item.World;
            var origin = w.Translation;
            var toText = origin - eye;
            float distance = toText.Length();
            if (distance > mesh.drawDistance || distance > far) continue;
            if (cam != null && !cam.IsDrawnAt(item.Layer, distance)) continue;
            var textForward = new Vector3(w.M31, w.M32, w.M33);
            if (Vector3.Dot(toText, textForward) <= 0f) continue;
            if (!_textLayouts.TryGetValue(mesh, out var draw))
            {
                draw = new TextDraw();
                _textLayouts.Add(mesh, draw);
            }
            draw.Layout.Update(mesh.text, mesh.bold, 1f, float.PositiveInfinity, float.PositiveInfinity, wrap: false, bestFit: false);
            draw.Prepare(atlas);
            DrawText(atlas, draw.Layout, mesh, -new Vector3(w.M11, w.M12, w.M13), new Vector3(w.M21, w.M22, w.M23), origin);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(keptProjection);
        Rlgl.SetMatrixModelView(keptModelView);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>One text's glyphs as quads: <paramref name="right"/> and <paramref name="up"/> are the object's axes with its scale, one unit of layout a line.</summary>
    private static void DrawText(GlyphAtlas atlas, TextLayout lay, TextMesh mesh, Vector3 right, Vector3 up, Vector3 origin)
    {
        float size = mesh.characterSize;
        // Anchored on the object's origin: a box of no size there.
        float top = lay.BlockTop(0f, 0f, mesh.anchor);
        float em = TextLayout.EmPerSize;
        float texel = em / GlyphAtlas.AtlasEm;
        var c = ToRaylib(mesh.color);
        var glyphs = lay.Shaped;
        // Layout units (x right, y down, one unit a line) to the world.
        var ax = right * size;
        var ay = -up * size;
        int boundPage = -1;
        for (int k = 0; k < lay.Lines.Count; k++)
        {
            var line = lay.Lines[k];
            float x = lay.LineLeft(k, 0f, 0f, mesh.anchor);
            float baseline = top + k * TextLayout.LineSpacing + TextLayout.BaselinePerSize;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var g = ref glyphs[i];
                if (g.Visible)
                {
                    var e = atlas.Get(g.Face!, g.Glyph);
                    if (!e.Empty)
                    {
                        var page = atlas.Page(e.Page);
                        if (e.Page != boundPage)
                        {
                            if (boundPage >= 0) Rlgl.End();
                            Rlgl.SetTexture(page.Id);
                            Rlgl.Begin(RDrawMode.Quads);
                            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                            boundPage = e.Page;
                        }
                        float x0 = x + g.OffsetX * em + e.Left * texel, y0 = baseline - g.OffsetY * em + e.Top * texel;
                        float x1 = x0 + e.Source.Width * texel, y1 = y0 + e.Source.Height * texel;
                        float u0 = e.Source.X / page.Width, v0 = e.Source.Y / page.Height;
                        float u1 = (e.Source.X + e.Source.Width) / page.Width, v1 = (e.Source.Y + e.Source.Height) / page.Height;
                        Corner(origin + ax * x0 + ay * y0, u0, v0);
                        Corner(origin + ax * x0 + ay * y1, u0, v1);
                        Corner(origin + ax * x1 + ay * y1, u1, v1);
                        Corner(origin + ax * x1 + ay * y0, u1, v0);
                    }
                }
                x += g.Advance * em;
            }
        }
        if (boundPage >= 0)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
