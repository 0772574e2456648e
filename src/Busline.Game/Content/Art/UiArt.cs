/*
 * Draws the game's buttons, panels, progress bars and icons from signed-distance shapes and hands
 * them out as shared sprites. A public method builds a text key and passes Cached a drawing
 * function; on the first request for that key the function paints a VectorCanvas and turns it into
 * a texture, which Cached finishes and wraps in a Sprite. Icons go through DrawIcon, which picks a
 * drawing by kind and works in coordinates centred on zero, while buttons, panels and bars are
 * laid out in pixels. In both, y grows downwards and later paint covers earlier paint, so the
 * order of the Fill and Cut calls is part of each picture. The cache is the only state shared
 * between calls.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>The icons the game draws for its buttons and HUD.</summary>
public enum IconKind
{
    /// <summary>
    /// A member's name becomes part of its cache key and texture name, and DrawIcon must have a
    /// case for it, or asking for its icon throws.
    /// </summary>
    Pause, Play, Home, Retry, Next, Close, Settings,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Fuel, Coin, Star, Lock, Check, Camera, Headlight, DoorOpen, DoorClose,
    GasPedal, BrakePedal, SteeringWheel, Speedometer, Needle, Bus,
    FaceHappy, FaceNeutral, FaceSad, FaceAngry,
    Stamp, SoundOn, SoundOff, Menu, Clock, Passenger, Plus, Horn,
}

/// <summary>Ready-made colour pairs (top, bottom) for rounded buttons.</summary>
public enum ButtonColor { Green, Blue, Orange, Red, Purple, Yellow, Grey }

/// <summary>
/// Pictures for the UI, drawn by code as anti-aliased RGBA sprites (row 0 at the top) and made
/// once each. Icons are white on transparent, to be tinted by the Image colour, except those that
/// <see cref="IsColoured"/> names (coin and faces), which carry their own colours.
/// </summary>
public static class UiArt
{
    public const int IconSize = 256;
    /// <summary>
    /// Pixels handed to the unit canvas as its margin. The icon shapes stay roughly within -1 to 1
    /// on both axes, so their numbers need no change if the size or margin does.
    /// </summary>
    private const float IconMargin = 16f;

    // Each picture is drawn once, by whoever asks first: a worker may draw a level's pictures
    // ahead of its build, and whoever asks for one being drawn waits for that one only.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    /// <summary>
    /// The key must name everything that affects the picture, because the first drawing made under
    /// a key is returned to all later callers, whatever function they pass. Callers get the same
    /// Sprite object, so a change made to it shows wherever it is used.
    /// </summary>
    private static Sprite Cached(string key, Func<Texture2D> draw)
    {
        // A picture already known is returned here without going through GetOrAdd. If another
        // thread is still drawing it, Value blocks until that drawing ends.
        if (Cache.TryGetValue(key, out var known)) return known.Value;
        // Two threads may both run this factory for a new key, but GetOrAdd stores one Lazy and
        // gives it to both, so the drawing runs once. An exception thrown while drawing is kept by
        // the Lazy and thrown again on later requests for that key.
        return Cache.GetOrAdd(key, k => new Lazy<Sprite>(() =>
        {
            var tex = draw();
            // Apply comes before the mipmaps, so that the smaller copies are made from the
            // finished picture.
            tex.Apply();
            // Its smaller copies too, made here rather than by a software renderer on the drawing thread.
            tex.BuildMipmaps();
            return new Sprite(tex, k);
        })).Value;
    }

    /// <summary>True for icons drawn in their own colours rather than white.</summary>
    public static bool IsColoured(IconKind kind) => kind is IconKind.Coin or IconKind.FaceHappy or IconKind.FaceNeutral or IconKind.FaceSad or IconKind.FaceAngry;

    /// <summary>
    /// The drawing runs only on the first request for a kind. An undefined kind gets as far as
    /// DrawIcon, whose exception comes out of this call.
    /// </summary>
    public static Sprite Icon(IconKind kind) => Cached("Icon" + kind, () =>
    {
        var c = VectorCanvas.Unit(IconSize, IconMargin);
        DrawIcon(c, kind);
        return c.ToTexture("Icon" + kind);
    });

    /// <summary>The face icon for a passenger mood from 0 (angry) to 3 (happy).</summary>
    public static Sprite Mood(int level) => Icon(Mathf.Clamp(level, 0, 3) switch
    {
        0 => IconKind.FaceAngry,
        1 => IconKind.FaceSad,
        2 => IconKind.FaceNeutral,
        _ => IconKind.FaceHappy,
    });

    // ------------------------------------------------------------------ buttons and panels

    public static (Color top, Color bottom) Colors(ButtonColor color) => color switch
    {
        ButtonColor.Green => (Color.Bytes(120, 220, 90), Color.Bytes(40, 150, 50)),
        ButtonColor.Blue => (Color.Bytes(90, 180, 250), Color.Bytes(30, 100, 200)),
        ButtonColor.Orange => (Color.Bytes(255, 180, 70), Color.Bytes(235, 110, 20)),
        ButtonColor.Red => (Color.Bytes(250, 100, 90), Color.Bytes(190, 30, 35)),
        ButtonColor.Purple => (Color.Bytes(190, 130, 250), Color.Bytes(110, 50, 190)),
        ButtonColor.Yellow => (Color.Bytes(255, 230, 90), Color.Bytes(240, 170, 20)),
        _ => (Color.Bytes(200, 205, 212), Color.Bytes(120, 126, 136)),
    };

    /// <summary>
    /// Goes through RoundedButton and so shares its cache: asking for the same two colours directly
    /// returns the same sprite.
    /// </summary>
    public static Sprite Button(ButtonColor color)
    {
        var (top, bottom) = Colors(color);
        return RoundedButton(top, bottom);
    }

    /// <summary>A wide rounded button (256×96) with a vertical gradient, a darker rim, a gloss and a lip.</summary>
    public static Sprite RoundedButton(Color top, Color bottom) => Cached($"Button{top}{bottom}", () =>
    {
        // The cache key holds the text of both colours, so two pairs that print alike share one
        // sprite.
        const int w = 256, h = 96;
        var c = new VectorCanvas(w, h);
        // Box takes a centre and half sizes, so the body spans x 6 to 250 and y 6 to 82. The 14
        // rows left below it hold the lip and the soft shadow; moving the body means moving the
        // gradient ends and the gloss with it.
        var body = Shape.Box(new Vector2(w / 2f, 44f), new Vector2(w / 2f - 6f, 38f), 30f);
        c.FillSoft(Shape.Move(body, new Vector2(0f, 5f)), new Color(0f, 0f, 0f, 0.35f), 5f);
        // The lip is the body moved down by 4 in a darker shade. The body painted next hides all
        // but the strip that sticks out below, about y 82 to 86.
        c.Fill(Shape.Move(body, new Vector2(0f, 4f)), Parts.Shade(bottom, 0.62f));
        c.Fill(body, VectorCanvas.Vertical(top, bottom, 6f, 82f));
        // The gloss covers y 13 to 41 and fades with height: alpha 0.28 at y 13, 0.14 at y 27 and
        // 0 at y 41, so its lower edge does not show.
        c.Fill(Shape.Box(new Vector2(w / 2f, 27f), new Vector2(w / 2f - 24f, 14f), 14f), p => new Color(1f, 1f, 1f, 0.28f * (1f - Mathf.Clamp01((p.Y - 13f) / 28f))));
        // Painted last, so that neither the gradient nor the gloss covers the rim.
        c.Fill(Shape.Outline(body, 3f), Parts.Shade(bottom, 0.7f));
        return c.ToTexture("Button");
    });

    public static Sprite CircleButton(ButtonColor color)
    {
        var (top, bottom) = Colors(color);
        return CircleButton(top, bottom);
    }

    /// <summary>A round button (128×128) in the same style as <see cref="RoundedButton"/>.</summary>
    public static Sprite CircleButton(Color top, Color bottom) => Cached($"Circle{top}{bottom}", () =>
    {
        const int n = 128;
        var c = new VectorCanvas(n, n);
        // Spans y 4 to 116, the same range as the gradient below. The lip's circle sits 4 lower
        // and the shadow's 6 lower, ending at y 122, which leaves 6 rows for the shadow's soft
        // edge.
        var body = Shape.Circle(64f, 60f, 56f);
        c.FillSoft(Shape.Circle(64f, 66f, 56f), new Color(0f, 0f, 0f, 0.35f), 5f);
        c.Fill(Shape.Circle(64f, 64f, 56f), Parts.Shade(bottom, 0.62f));
        c.Fill(body, VectorCanvas.Vertical(top, bottom, 4f, 116f));
        // The ellipse covers y 14 to 58 but the gloss reaches zero at y 54; the clamp keeps alpha
        // from going negative in the last four rows.
        c.Fill(Shape.Ellipse(new Vector2(64f, 36f), 38f, 22f), p => new Color(1f, 1f, 1f, 0.3f * (1f - Mathf.Clamp01((p.Y - 14f) / 40f))));
        c.Fill(Shape.Outline(body, 3f), Parts.Shade(bottom, 0.7f));
        return c.ToTexture("CircleButton");
    });

    /// <summary>A rounded panel (256×256) with a soft gradient and a border, for dialogs and cards.</summary>
    public static Sprite Panel(Color fill, Color border) => Cached($"Panel{fill}{border}", () =>
    {
        const int n = 256;
        var c = new VectorCanvas(n, n);
        // Spans 8 to 248 across and 8 to 244 down. The spare rows at the bottom take the shadow,
        // which is moved down by 4.
        var body = Shape.Box(new Vector2(128f, 126f), new Vector2(120f, 118f), 28f);
        c.FillSoft(Shape.Move(body, new Vector2(0f, 4f)), new Color(0f, 0f, 0f, 0.3f), 6f);
        // Both ends of the gradient are given the fill's own alpha, so a see-through fill is
        // equally see-through from top to bottom. The shadow lies under the whole body and shows
        // through such a fill.
        c.Fill(body, VectorCanvas.Vertical(Parts.Shade(fill, 1.08f).WithAlpha(fill.a), Parts.Shade(fill, 0.92f).WithAlpha(fill.a), 8f, 244f));
        c.Fill(Shape.Outline(Shape.Grow(body, -7f), 2f), new Color(1f, 1f, 1f, 0.22f));
        c.Fill(Shape.Outline(Shape.Grow(body, -2.5f), 5f), border);
        return c.ToTexture("Panel");
    });

    /// <summary>A busy ring (128×128, white, to tint): a faint full ring and a bright arc that fades towards its tail, for turning.</summary>
    public static Sprite Spinner() => Cached("Spinner", () =>
    {
        const int n = 128;
        var c = new VectorCanvas(n, n);
        var centre = new Vector2(64f, 64f);
        c.Fill(Shape.Ring(centre, 48f, 12f), new Color(1f, 1f, 1f, 0.18f));
        c.Fill(Shape.Arc(centre, 48f, 12f, -90f, 170f), p =>
        {
            // Clockwise from the tail at the top to the head at 170°: it turns clockwise, head first.
            float a = MathF.Atan2(p.Y - 64f, p.X - 64f) * Mathf.Rad2Deg;
            // Turns the angle into 0 at the tail and 1 at the head. In C# the remainder keeps the
            // sign of its left side, so 360 is added and the remainder taken again to land in 0 to
            // 360. At 40° this gives 130 / 260 = 0.5 and so alpha 0.575; at 170° it gives 1 and
            // full alpha.
            float along = ((a + 90f) % 360f + 360f) % 360f / 260f;
            return new Color(1f, 1f, 1f, 0.15f + 0.85f * Mathf.Clamp01(along));
        });
        return c.ToTexture("Spinner");
    });

    /// <summary>The frame of a progress bar (512×64): dark see-through inside, light rim.</summary>
    public static Sprite ProgressFrame() => Cached("ProgressFrame", () =>
    {
        var c = new VectorCanvas(512, 64);
        // The corner radius equals the half height, which makes the ends full half circles.
        var body = Shape.Box(new Vector2(256f, 32f), new Vector2(250f, 26f), 26f);
        c.Fill(body, new Color(0.05f, 0.06f, 0.1f, 0.55f));
        c.Fill(Shape.Outline(body, 4f), new Color(1f, 1f, 1f, 0.95f));
        return c.ToTexture("ProgressFrame");
    });

    /// <summary>The fill of a progress bar (512×64, white, to tint and cut with a filled Image).</summary>
    public static Sprite ProgressFill() => Cached("ProgressFill", () =>
    {
        var c = new VectorCanvas(512, 64);
        // Spans x 12 to 500 and y 12 to 52, 6 pixels inside the frame's body on every side. Laid
        // over the frame at the same size, the bar therefore fits within the rim; change the two
        // boxes together.
        var body = Shape.Box(new Vector2(256f, 32f), new Vector2(244f, 20f), 20f);
        c.Fill(body, VectorCanvas.Vertical(Color.white, Color.Bytes(200, 200, 200), 12f, 52f));
        c.Fill(Shape.Box(new Vector2(256f, 22f), new Vector2(232f, 6f), 6f), new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("ProgressFill");
    });

    // ------------------------------------------------------------------ icons

    private static readonly Color Ink = Color.white;

    /// <summary>
    /// Shorthand for points and directions in the icon drawings.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Fill adds paint and Cut takes away what is already there, so a hole must be cut after the
    /// shape it pierces and may be partly filled again afterwards. Angles are in degrees from the
    /// right and grow clockwise on screen, because y points down: 90 is the bottom and 270 the top.
    /// </summary>
    private static void DrawIcon(VectorCanvas c, IconKind kind)
    {
        switch (kind)
        {
            case IconKind.Pause:
                c.Fill(Shape.Union(Shape.Box(-0.32f, 0f, 0.17f, 0.66f, 0.08f), Shape.Box(0.32f, 0f, 0.17f, 0.66f, 0.08f)), Ink);
                break;
            case IconKind.Play:
                c.Fill(Shape.Polygon(0.08f, V(-0.42f, -0.62f), V(0.7f, 0f), V(-0.42f, 0.62f)), Ink);
                break;
            case IconKind.Home:
                c.Fill(Shape.Polygon(0.05f, V(-0.88f, 0.02f), V(0f, -0.8f), V(0.88f, 0.02f)), Ink);
                c.Fill(Shape.Box(0.5f, -0.5f, 0.11f, 0.22f, 0.03f), Ink);
                c.Fill(Shape.Box(0f, 0.4f, 0.6f, 0.46f, 0.06f), Ink);
                // The doorway reaches y 0.88 while the wall ends at 0.86, so the opening runs out
                // through the bottom edge and leaves no thin sill.
                c.Cut(Shape.Box(0f, 0.56f, 0.17f, 0.32f, 0.06f));
                break;
            case IconKind.Retry:
            {
                // A clockwise circular arrow, open at the top right, the head at its end.
                const float r = 0.6f, end = 282f;
                c.Fill(Shape.Arc(V(0f, 0.05f), r, 0.24f, 28f, end), Ink);
                float a = end * Mathf.Deg2Rad;
                // The arrowhead is built from the arc's end point, the outward direction there and
                // the direction of clockwise travel, so it follows if the end angle or radius
                // changes. At 282° the end lies near (0.12, -0.54) and the travel direction points
                // right and slightly down.
                var at = V(MathF.Cos(a) * r, 0.05f + MathF.Sin(a) * r);
                var normal = V(MathF.Cos(a), MathF.Sin(a));
                var tangent = V(-MathF.Sin(a), MathF.Cos(a));
                // The tip lies 0.36 ahead of the arc's end and the base 0.1 behind it, so head and
                // stroke overlap without a seam.
                c.Fill(Shape.Polygon(0.03f, at + normal * 0.34f - tangent * 0.1f, at + tangent * 0.36f, at - normal * 0.34f - tangent * 0.1f), Ink);
                break;
            }
            case IconKind.Next:
                c.Fill(Shape.Polyline(0.28f, V(-0.5f, -0.62f), V(0.05f, 0f), V(-0.5f, 0.62f)), Ink);
                c.Fill(Shape.Polyline(0.28f, V(0.05f, -0.62f), V(0.6f, 0f), V(0.05f, 0.62f)), Ink);
                break;
            case IconKind.Close:
                c.Fill(Shape.Union(Shape.Segment(-0.58f, -0.58f, 0.58f, 0.58f, 0.28f), Shape.Segment(-0.58f, 0.58f, 0.58f, -0.58f, 0.28f)), Ink);
                break;
            case IconKind.Settings:
            {
                var teeth = new List<Sdf> { Shape.Circle(0f, 0f, 0.62f) };
                // Eight teeth 45° apart fill the circle. Each starts at 0.52 from the centre,
                // inside the disc of radius 0.62, so no gap shows where they meet.
                for (int i = 0; i < 8; i++) teeth.Add(Shape.Rotate(Shape.Box(0f, -0.72f, 0.15f, 0.2f, 0.05f), i * 45f));
                c.Fill(Shape.Union(teeth.ToArray()), Ink);
                c.Cut(Shape.Circle(0f, 0f, 0.26f));
                break;
            }
            case IconKind.ArrowRight: Arrow(c, 0f); break;
            case IconKind.ArrowDown: Arrow(c, 90f); break;
            case IconKind.ArrowLeft: Arrow(c, 180f); break;
            case IconKind.ArrowUp: Arrow(c, 270f); break;
            case IconKind.Fuel:
                c.Fill(Shape.Box(-0.22f, 0.05f, 0.44f, 0.74f, 0.12f), Ink);
                c.Cut(Shape.Box(-0.22f, -0.32f, 0.27f, 0.2f, 0.05f));
                c.Fill(Shape.Box(-0.22f, 0.84f, 0.58f, 0.09f, 0.04f), Ink);
                // The hose starts at x 0.22, the right edge of the pump's body (-0.22 + 0.44).
                c.Fill(Shape.Polyline(0.12f, V(0.22f, 0.3f), V(0.45f, 0.3f), V(0.45f, 0.55f), V(0.7f, 0.55f), V(0.7f, -0.3f), V(0.48f, -0.6f)), Ink);
                c.Fill(Shape.Box(0.6f, -0.22f, 0.14f, 0.12f, 0.04f), Ink);
                break;
            case IconKind.Coin: DrawCoin(c); break;
            case IconKind.Star:
                c.Fill(Shape.Star(V(0f, 0.06f), 0.95f, 0.42f, 5, 0.07f), Ink);
                break;
            case IconKind.Lock:
                c.Fill(Shape.Arc(V(0f, -0.28f), 0.38f, 0.18f, 180f, 360f), Ink);
                // Straight legs carry the half circle of the shackle down to y 0.1, well below the
                // body's top edge at -0.12, so the body drawn next covers their ends.
                c.Fill(Shape.Union(Shape.Segment(-0.38f, -0.3f, -0.38f, 0.1f, 0.18f), Shape.Segment(0.38f, -0.3f, 0.38f, 0.1f, 0.18f)), Ink);
                c.Fill(Shape.Box(0f, 0.38f, 0.64f, 0.5f, 0.12f), Ink);
                c.Cut(Shape.Union(Shape.Circle(0f, 0.28f, 0.13f), Shape.Box(0f, 0.5f, 0.06f, 0.18f, 0.03f)));
                break;
            case IconKind.Check:
                c.Fill(Shape.Polyline(0.28f, V(-0.62f, 0.02f), V(-0.2f, 0.46f), V(0.66f, -0.5f)), Ink);
                break;
            case IconKind.Camera:
                c.Fill(Shape.Box(0f, 0.12f, 0.88f, 0.56f, 0.14f), Ink);
                c.Fill(Shape.Polygon(0.05f, V(-0.45f, -0.36f), V(-0.3f, -0.6f), V(0.3f, -0.6f), V(0.45f, -0.36f)), Ink);
                // Cutting a radius of 0.38 and filling 0.25 again leaves a clear ring 0.13 wide
                // around the lens.
                c.Cut(Shape.Circle(0f, 0.14f, 0.38f));
                c.Fill(Shape.Circle(0f, 0.14f, 0.25f), Ink);
                c.Cut(Shape.Box(0.6f, -0.2f, 0.1f, 0.06f, 0.03f));
                break;
            case IconKind.Headlight:
            {
                // The lens is the right half of an ellipse, cut at x 0.28. The box behind it ends
                // at x 0.3, and that small overlap joins the two.
                var lamp = Shape.Union(
                    Shape.Box(0.1f, 0f, 0.2f, 0.52f, 0.04f),
                    Shape.Intersect(Shape.Ellipse(V(0.28f, 0f), 0.5f, 0.52f), Shape.HalfPlane(V(0.28f, 0f), V(1f, 0f))));
                c.Fill(lamp, Ink);
                foreach (var y in new[] { -0.36f, 0f, 0.36f })
                    c.Fill(Shape.Segment(-0.8f, y, -0.28f, y, 0.14f), Ink);
                break;
            }
            case IconKind.DoorClose:
                DoorFrame(c);
                // The closed leaves nearly meet, leaving a gap from x -0.04 to 0.04. The arrows
                // are cut out of them and point to the middle.
                c.Fill(Shape.Box(-0.27f, 0.08f, 0.23f, 0.66f, 0.03f), Ink);
                c.Fill(Shape.Box(0.27f, 0.08f, 0.23f, 0.66f, 0.03f), Ink);
                c.Cut(Shape.Polygon(0f, V(-0.38f, -0.1f), V(-0.12f, 0.08f), V(-0.38f, 0.26f)));
                c.Cut(Shape.Polygon(0f, V(0.38f, -0.1f), V(0.12f, 0.08f), V(0.38f, 0.26f)));
                break;
            case IconKind.DoorOpen:
                DoorFrame(c);
                // The open leaves are narrow strips at the sides, which frees the middle for
                // filled arrows that point outwards.
                c.Fill(Shape.Box(-0.42f, 0.08f, 0.08f, 0.66f, 0.03f), Ink);
                c.Fill(Shape.Box(0.42f, 0.08f, 0.08f, 0.66f, 0.03f), Ink);
                c.Fill(Shape.Polygon(0.02f, V(-0.04f, -0.14f), V(-0.28f, 0.08f), V(-0.04f, 0.3f)), Ink);
                c.Fill(Shape.Polygon(0.02f, V(0.04f, -0.14f), V(0.28f, 0.08f), V(0.04f, 0.3f)), Ink);
                break;
            case IconKind.GasPedal:
                // A tall pad with a rubber grip, hinged at the bottom.
                c.Fill(Shape.Box(0f, -0.08f, 0.44f, 0.82f, 0.2f), Ink);
                c.Cut(Shape.Outline(Shape.Box(0f, -0.08f, 0.31f, 0.69f, 0.1f), 0.05f));
                // Five grooves 0.23 apart, from y -0.54 to 0.38, centred on the pad's own centre
                // at -0.08. A change in count or spacing needs a new start value.
                for (int i = 0; i < 5; i++) c.Cut(Shape.Box(0f, -0.54f + i * 0.23f, 0.19f, 0.04f, 0.04f));
                c.Fill(Shape.Box(0f, 0.86f, 0.3f, 0.08f, 0.04f), Ink);
                break;
            case IconKind.BrakePedal:
                // A wide pad with a rubber grip, hinged at the top.
                c.Fill(Shape.Box(0f, -0.72f, 0.34f, 0.08f, 0.04f), Ink);
                c.Fill(Shape.Box(0f, 0.08f, 0.86f, 0.62f, 0.24f), Ink);
                c.Cut(Shape.Outline(Shape.Box(0f, 0.08f, 0.72f, 0.48f, 0.14f), 0.05f));
                for (int i = 0; i < 4; i++) c.Cut(Shape.Box(0f, -0.2f + i * 0.19f, 0.5f, 0.04f, 0.04f));
                break;
            case IconKind.SteeringWheel:
                c.Fill(Shape.Ring(V(0f, 0f), 0.76f, 0.2f), Ink);
                c.Fill(Shape.Circle(0f, 0f, 0.24f), Ink);
                // The spokes end 0.7 from the middle, within the band of the rim, so they join it.
                c.Fill(Shape.Union(Shape.Segment(-0.7f, -0.05f, 0.7f, -0.05f, 0.17f), Shape.Segment(0f, 0f, 0f, 0.7f, 0.2f)), Ink);
                c.Cut(Shape.Circle(0f, 0f, 0.09f));
                break;
            case IconKind.Speedometer:
                // The dial sweeps 270°, from the lower left over the top to the lower right. The
                // end is written as 405 rather than 45 so that it stays above the start.
                c.Fill(Shape.Arc(V(0f, 0.08f), 0.82f, 0.1f, 135f, 405f), Ink);
                for (int i = 0; i <= 10; i++)
                {
                    // Eleven marks at 27° steps cover the same sweep as the arc: mark 0 at 135°,
                    // mark 5 at 270° (straight up) and mark 10 at 405°. Even marks start nearer
                    // the hub and are thicker.
                    float a = (135f + i * 27f) * Mathf.Deg2Rad;
                    var dir = V(MathF.Cos(a), MathF.Sin(a));
                    float inner = i % 2 == 0 ? 0.5f : 0.58f;
                    c.Fill(Shape.Segment(V(0f, 0.08f) + dir * inner, V(0f, 0.08f) + dir * 0.68f, i % 2 == 0 ? 0.08f : 0.05f), Ink);
                }
                c.Fill(Shape.Circle(0f, 0.08f, 0.1f), Ink);
                break;
            case IconKind.Needle:
                // Points straight up and pivots on the canvas centre, whereas the Speedometer's
                // hub lies at y 0.08. Laying one over the other has to allow for that offset.
                c.Fill(Shape.Polygon(0.02f, V(-0.1f, 0.06f), V(0f, -0.86f), V(0.1f, 0.06f), V(0f, 0.26f)), Ink);
                c.Fill(Shape.Circle(0f, 0f, 0.15f), Ink);
                break;
            case IconKind.Bus: DrawBus(c); break;
            case IconKind.FaceHappy: DrawFace(c, 3); break;
            case IconKind.FaceNeutral: DrawFace(c, 2); break;
            case IconKind.FaceSad: DrawFace(c, 1); break;
            case IconKind.FaceAngry: DrawFace(c, 0); break;
            case IconKind.Stamp:
            {
                // A shape written by hand: negative inside, positive outside, with an edge whose
                // radius swings between 0.82 and 0.94. At 0° it is 0.94, at 10° it is 0.82, which
                // makes 18 bumps around. The count must be whole, or the edge would jump where
                // Atan2 passes from 180° to -180°.
                Sdf scallops = p => p.Length() - (0.88f + 0.06f * MathF.Cos(18f * MathF.Atan2(p.Y, p.X)));
                c.Fill(scallops, Ink);
                c.Cut(Shape.Ring(V(0f, 0f), 0.68f, 0.07f));
                c.Cut(Shape.Star(V(0f, 0.03f), 0.44f, 0.2f, 5, 0.03f));
                break;
            }
            case IconKind.SoundOn:
                Speaker(c);
                // Both sound arcs are centred on the speaker's mouth at x 0.02, so they spread
                // from it evenly.
                c.Fill(Shape.Arc(V(0.02f, 0f), 0.36f, 0.12f, -50f, 50f), Ink);
                c.Fill(Shape.Arc(V(0.02f, 0f), 0.66f, 0.12f, -50f, 50f), Ink);
                break;
            case IconKind.Horn:
                // An air horn: the bulb at the back, a narrow neck widening into the bell, and two arcs of sound.
                c.Fill(Shape.Circle(-0.66f, 0f, 0.16f), Ink);
                c.Fill(Shape.Box(-0.4f, 0f, 0.2f, 0.07f), Ink);
                c.Fill(Shape.Polygon(0.02f, V(-0.22f, -0.1f), V(0.2f, -0.4f), V(0.2f, 0.4f), V(-0.22f, 0.1f)), Ink);
                c.Fill(Shape.Arc(V(0.2f, 0f), 0.3f, 0.1f, -45f, 45f), Ink);
                c.Fill(Shape.Arc(V(0.2f, 0f), 0.54f, 0.1f, -45f, 45f), Ink);
                break;
            case IconKind.SoundOff:
                Speaker(c);
                c.Fill(Shape.Union(Shape.Segment(0.3f, -0.3f, 0.8f, 0.3f, 0.14f), Shape.Segment(0.3f, 0.3f, 0.8f, -0.3f, 0.14f)), Ink);
                break;
            case IconKind.Menu:
                for (int i = -1; i <= 1; i++) c.Fill(Shape.Box(0f, i * 0.5f, 0.78f, 0.1f, 0.1f), Ink);
                break;
            case IconKind.Clock:
                c.Fill(Shape.Ring(V(0f, 0f), 0.8f, 0.16f), Ink);
                c.Fill(Shape.Polyline(0.14f, V(0f, -0.5f), V(0f, 0f), V(0.36f, 0.22f)), Ink);
                // Steps of three hours give only four dots, at 0°, 90°, 180° and 270°.
                for (int i = 0; i < 12; i += 3)
                {
                    float a = i * 30f * Mathf.Deg2Rad;
                    c.Fill(Shape.Circle(MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f, 0.05f), Ink);
                }
                break;
            case IconKind.Passenger:
                c.Fill(Shape.Circle(0f, -0.52f, 0.3f), Ink);
                // The rounded box would run down to y 1.2, beyond the drawing area; the half plane
                // trims it flat at 0.88 to leave the shoulders.
                c.Fill(Shape.Intersect(Shape.Box(0f, 0.5f, 0.66f, 0.7f, 0.6f), Shape.HalfPlane(V(0f, 0.88f), V(0f, -1f))), Ink);
                break;
            case IconKind.Plus:
                c.Fill(Shape.Union(Shape.Box(0f, 0f, 0.7f, 0.15f, 0.08f), Shape.Box(0f, 0f, 0.15f, 0.7f, 0.08f)), Ink);
                break;
            default:
                // Reached by a kind with no case above. Cached keeps the exception, so later
                // requests for that kind fail in the same way.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// The arrow is built pointing right and turned about the canvas centre, so 90 gives down and
    /// 270 gives up. The shaft runs on past the base of the head, from x 0.02 to 0.1, to join them.
    /// </summary>
    private static void Arrow(VectorCanvas c, float degrees)
    {
        var shape = Shape.Union(
            Shape.Segment(-0.66f, 0f, 0.1f, 0f, 0.3f),
            Shape.Polygon(0.06f, V(0.02f, -0.6f), V(0.72f, 0f), V(0.02f, 0.6f)));
        c.Fill(Shape.Rotate(shape, degrees), Ink);
    }

    /// <summary>
    /// Shared by both door icons, which draw their leaves inside it afterwards.
    /// </summary>
    private static void DoorFrame(VectorCanvas c)
    {
        c.Fill(Shape.Outline(Shape.Box(0f, 0.05f, 0.62f, 0.8f, 0.06f), 0.09f), Ink);
        c.Fill(Shape.Box(0f, 0.9f, 0.82f, 0.06f, 0.03f), Ink);
    }

    /// <summary>
    /// Ends at x 0.02 and so leaves the right half free for the sound arcs or the cross.
    /// </summary>
    private static void Speaker(VectorCanvas c)
        => c.Fill(Shape.Polygon(0.05f, V(-0.75f, -0.24f), V(-0.4f, -0.24f), V(0.02f, -0.64f), V(0.02f, 0.64f), V(-0.4f, 0.24f), V(-0.75f, 0.24f)), Ink);

    private static void DrawCoin(VectorCanvas c)
    {
        var rim = Color.Bytes(196, 128, 18);
        c.FillSoft(Shape.Circle(0.03f, 0.07f, 0.9f), new Color(0f, 0f, 0f, 0.3f), 6f);
        c.Fill(Shape.Circle(0f, 0f, 0.92f), VectorCanvas.Vertical(Color.Bytes(255, 214, 80), Color.Bytes(220, 150, 20), -0.92f, 0.92f));
        c.Fill(Shape.Ring(V(0f, 0f), 0.9f, 0.06f), rim);
        // The inner disc's gradient runs the other way from the outer one, dark at the top and
        // light at the bottom, which makes the middle look sunken.
        c.Fill(Shape.Circle(0f, 0f, 0.68f), VectorCanvas.Vertical(Color.Bytes(240, 170, 30), Color.Bytes(255, 220, 96), -0.68f, 0.68f));
        c.Fill(Shape.Ring(V(0f, 0f), 0.68f, 0.04f), rim);
        // The dark star is a shadow: the light one painted next sits 0.02 to the left and 0.03
        // higher and leaves only a thin dark edge.
        c.Fill(Shape.Star(V(0.02f, 0.05f), 0.42f, 0.19f, 5, 0.03f), Color.Bytes(200, 120, 16));
        c.Fill(Shape.Star(V(0f, 0.02f), 0.42f, 0.19f, 5, 0.03f), Color.Bytes(255, 232, 130));
        c.Fill(Shape.Arc(V(0f, 0f), 0.8f, 0.08f, 200f, 250f), new Color(1f, 1f, 1f, 0.7f));
    }

    private static void DrawBus(VectorCanvas c)
    {
        c.Fill(Shape.Box(0f, 0f, 0.94f, 0.52f, 0.18f), Ink);
        // Four windows at x -0.68, -0.34, 0 and 0.34. Each is 0.26 wide, leaving pillars of 0.08,
        // and the last ends at 0.47, before the taller opening that starts at 0.56.
        for (int i = 0; i < 4; i++) c.Cut(Shape.Box(-0.68f + i * 0.34f, -0.2f, 0.13f, 0.15f, 0.04f));
        c.Cut(Shape.Box(0.7f, -0.12f, 0.14f, 0.26f, 0.05f));
        c.Cut(Shape.Box(-0.4f, 0.3f, 0.5f, 0.04f, 0.02f));
        foreach (var x in new[] { -0.52f, 0.5f })
        {
            // The clear circle is 0.08 larger than the wheel, which separates the wheel from the
            // body. Wheels come after the stripe above, whose lower edge at y 0.34 would otherwise
            // cut into the front of a wheel reaching up to 0.32.
            c.Cut(Shape.Circle(x, 0.52f, 0.28f));
            c.Fill(Shape.Circle(x, 0.52f, 0.2f), Ink);
        }
    }

    /// <summary>A round yellow face; mood 3 happy, 2 neutral, 1 sad, 0 angry (red).</summary>
    private static void DrawFace(VectorCanvas c, int mood)
    {
        // Mood alone selects the colours and features. DrawIcon passes 0 to 3, the same scale that
        // Mood clamps to.
        bool angry = mood == 0;
        var top = angry ? Color.Bytes(255, 140, 90) : Color.Bytes(255, 226, 90);
        var bottom = angry ? Color.Bytes(225, 50, 35) : Color.Bytes(250, 170, 20);
        var rim = angry ? Color.Bytes(160, 30, 20) : Color.Bytes(205, 120, 10);
        var feature = Color.Bytes(70, 36, 12);
        c.FillSoft(Shape.Circle(0.03f, 0.07f, 0.9f), new Color(0f, 0f, 0f, 0.3f), 6f);
        c.Fill(Shape.Circle(0f, 0f, 0.92f), VectorCanvas.Vertical(top, bottom, -0.92f, 0.92f));
        c.Fill(Shape.Ring(V(0f, 0f), 0.9f, 0.05f), rim);
        c.Fill(Shape.Ellipse(V(-0.3f, -0.55f), 0.36f, 0.18f), new Color(1f, 1f, 1f, 0.28f));

        float eyeY = mood == 3 ? -0.2f : -0.18f;
        c.Fill(Shape.Ellipse(V(-0.32f, eyeY), 0.11f, 0.17f), feature);
        c.Fill(Shape.Ellipse(V(0.32f, eyeY), 0.11f, 0.17f), feature);
        // Both glints are moved the same way, 0.03 right and 0.07 up from the eye's centre, so the
        // light seems to come from one side.
        c.Fill(Shape.Circle(-0.29f, eyeY - 0.07f, 0.04f), new Color(1f, 1f, 1f, 0.8f));
        c.Fill(Shape.Circle(0.35f, eyeY - 0.07f, 0.04f), new Color(1f, 1f, 1f, 0.8f));

        switch (mood)
        {
            case 3:
                // Angles 28° to 152° take the lower part of a circle, which curves as a smile.
                c.Fill(Shape.Arc(V(0f, 0.02f), 0.48f, 0.12f, 28f, 152f), feature);
                c.Fill(Shape.Circle(-0.58f, 0.22f, 0.13f), new Color(1f, 0.4f, 0.35f, 0.35f));
                c.Fill(Shape.Circle(0.58f, 0.22f, 0.13f), new Color(1f, 0.4f, 0.35f, 0.35f));
                break;
            case 2:
                c.Fill(Shape.Segment(-0.3f, 0.42f, 0.3f, 0.42f, 0.12f), feature);
                break;
            case 1:
                // The circle's centre lies below the mouth and the angles take its upper part, so
                // the line curves down at the ends. The brows that follow rise towards the middle,
                // from y -0.46 to -0.54.
                c.Fill(Shape.Arc(V(0f, 0.92f), 0.44f, 0.12f, 232f, 308f), feature);
                c.Fill(Shape.Segment(-0.48f, -0.46f, -0.18f, -0.54f, 0.08f), feature);
                c.Fill(Shape.Segment(0.48f, -0.46f, 0.18f, -0.54f, 0.08f), feature);
                // A tear: a circle with a triangle on top as its point, joined so that they are
                // painted as one shape.
                c.Fill(Shape.Union(Shape.Circle(0.42f, 0.14f, 0.09f), Shape.Polygon(0f, V(0.34f, 0.11f), V(0.42f, -0.06f), V(0.5f, 0.11f))), Color.Bytes(90, 170, 255));
                break;
            // Mood 0 lands here. The frown is made as for the sad face, but the brows fall towards
            // the middle, from y -0.5 to -0.32, and that slope makes the face angry.
            default:
                c.Fill(Shape.Arc(V(0f, 0.86f), 0.4f, 0.13f, 236f, 304f), feature);
                c.Fill(Shape.Segment(-0.54f, -0.5f, -0.14f, -0.32f, 0.12f), feature);
                c.Fill(Shape.Segment(0.54f, -0.5f, 0.14f, -0.32f, 0.12f), feature);
                break;
        }
    }
}
