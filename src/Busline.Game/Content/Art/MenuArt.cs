using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Game.City;
using Busline.Game.Scenes;

namespace Busline.Game.Content.Art;

/// <summary>
/// The menu's pictures, drawn from the game's own data: each level's card is its route through
/// its town seen from above (with its stops and its start), each theme's card the whole town, and
/// each bus's card the bus from the side in its own colours. They touch no object, so a worker
/// may draw them while the menu builds.
/// </summary>
public static class MenuArt
{
    public const int LevelWidth = 320, LevelHeight = 200;
    public const int ThemeWidth = 400, ThemeHeight = 300;
    public const int BusWidth = 360, BusHeight = 150;

    private sealed record Palette(Color Ground, Color Kerb, Color Road, Color Route, Color Stop, Color Start);

    private static Palette PaletteOf(bool night) => night
        ? new(Color.Bytes(16, 22, 42), Color.Bytes(52, 62, 92), Color.Bytes(86, 98, 132), Color.Bytes(255, 184, 28), Color.Bytes(120, 220, 255), Color.Bytes(80, 230, 120))
        : new(Color.Bytes(104, 152, 86), Color.Bytes(150, 150, 140), Color.Bytes(222, 224, 226), Color.Bytes(30, 110, 230), Color.Bytes(236, 70, 60), Color.Bytes(40, 170, 80));

    /// <summary>The town's roads as line lists with their widths.</summary>
    private static List<(IReadOnlyList<Vector3> line, float width)> Roads(CityModel city)
    {
        var roads = new List<(IReadOnlyList<Vector3>, float)>(city.Roads.Count);
        foreach (var road in city.Roads) roads.Add((road.CentreLine, road.HalfWidth * 2f));
        return roads;
    }

    // Each picture is drawn once for the data it shows: the menu opens again after every level.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelData[], Sprite[]> s_levels = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CityModel, Sprite?[]> s_themes = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BusLook, Sprite> s_buses = new();

    /// <summary>The 15 level cards of a theme, in level order (drawn once for the theme's level file).</summary>
    public static Sprite[] LevelPictures(string theme)
    {
        var levels = LevelCatalogue.For(theme);
        lock (s_levels)
            if (s_levels.TryGetValue(levels, out var known)) return known;
        var drawn = DrawLevelPictures(theme, levels);
        lock (s_levels) s_levels.AddOrUpdate(levels, drawn);
        return drawn;
    }

    private static Sprite[] DrawLevelPictures(string theme, LevelData[] levels)
    {
        var city = CityCatalogue.For(theme);
        var roads = Roads(city);
        bool night = Themes.Of(theme)!.IsNight;
        var pictures = new Sprite[levels.Length];
        Parallel.For(0, levels.Length, i => pictures[i] = LevelPicture(levels[i], roads, night, $"{theme}Level{i + 1}"));
        return pictures;
    }

    private static Sprite LevelPicture(LevelData level, List<(IReadOnlyList<Vector3> line, float width)> roads, bool night, string name)
    {
        var pal = PaletteOf(night);
        var route = level.Path.Points;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in route)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // The route fills the card with a margin.
        var (canvas, ppm, On) = TownCanvas(min, max, 80f, LevelWidth, LevelHeight, roads, pal);
        float routeWidth = MathF.Max(6f, 3.5f / ppm);
        if (night) Stroke(canvas, route, routeWidth * 2.2f, pal.Route.WithAlpha(0.3f), On);
        Stroke(canvas, route, routeWidth, pal.Route, On);
        float dot = MathF.Max(7f, 5f / ppm);
        foreach (var stop in level.Stops)
        {
            var at = On(level.Path.PointAt(stop.At));
            canvas.Fill(Shape.Circle(at, dot * 1.45f), Color.white);
            canvas.Fill(Shape.Circle(at, dot), pal.Stop);
        }
        var start = On(level.Path.PointAt(0f));
        canvas.Fill(Shape.Box(start.X, start.Y, dot * 1.3f, dot * 1.3f, dot * 0.4f), Color.white);
        canvas.Fill(Shape.Box(start.X, start.Y, dot * 0.9f, dot * 0.9f, dot * 0.3f), pal.Start);
        return Finish(canvas, name);
    }

    /// <summary>A theme's card: its whole town from above, bright when <paramref name="selected"/>, dimmed when not.</summary>
    public static Sprite ThemeCard(string theme, bool selected)
    {
        var city = CityCatalogue.For(theme);
        Sprite?[] pair;
        lock (s_themes) pair = s_themes.GetValue(city, _ => new Sprite?[2]);
        int slot = selected ? 0 : 1;
        lock (pair) return pair[slot] ??= DrawThemeCard(theme, city, selected);
    }

    private static Sprite DrawThemeCard(string theme, CityModel city, bool selected)
    {
        bool night = Themes.Of(theme)!.IsNight;
        var pal = PaletteOf(night);
        var roads = Roads(city);
        var min = new Vector2(city.BoundsMin.X, city.BoundsMin.Z);
        var max = new Vector2(city.BoundsMax.X, city.BoundsMax.Z);
        var (canvas, ppm, _) = TownCanvas(min, max, 40f, ThemeWidth, ThemeHeight, roads, pal);
        var span = new Vector2(ThemeWidth, ThemeHeight) / ppm;
        // Blocks of houses between the roads would need the plots; a sprinkle of lit windows
        // (night) or trees (day) gives the town its feel.
        var dice = new Random(night ? 5 : 9);
        for (int i = 0; i < 160; i++)
        {
            var p = new Vector2((float)dice.NextDouble() * span.X, (float)dice.NextDouble() * span.Y);
            if (night) canvas.Fill(Shape.Box(p, new Vector2(1.6f / ppm), 0.4f / ppm), Color.Bytes(255, 214, 120).WithAlpha(0.55f));
            else canvas.Fill(Shape.Circle(p, 2.6f / ppm), Color.Bytes(52, 110, 52).WithAlpha(0.7f));
        }
        if (!selected) canvas.Fill(Shape.Box(span.X / 2f, span.Y / 2f, span.X / 2f, span.Y / 2f), new Color(0.05f, 0.06f, 0.1f, 0.55f));
        return Finish(canvas, $"{theme}Card{(selected ? "On" : "Off")}");
    }

    /// <summary>A bus from its right side, in its own colours: the garage's information card picture.</summary>
    public static Sprite BusCard(BusLook look)
    {
        lock (s_buses)
            if (s_buses.TryGetValue(look, out var known)) return known;
        var drawn = DrawBusCard(look);
        lock (s_buses) s_buses.AddOrUpdate(look, drawn);
        return drawn;
    }

    private static Sprite DrawBusCard(BusLook look)
    {
        // Metres: the longest bus fills the card; the others keep their size beside it.
        const float longest = 13.5f;
        float ppm = (BusWidth - 24f) / longest;
        var canvas = new VectorCanvas(BusWidth, BusHeight, ppm);
        float groundY = (BusHeight - 14f) / ppm;
        float l = look.Length, h = look.Height * 0.92f, x0 = (BusWidth / ppm - l) / 2f, x1 = x0 + l;
        float bottom = groundY - 0.55f, topY = bottom - h + 0.35f;
        // Shadow, body, skirt, stripe, windows, wheels.
        canvas.FillSoft(Shape.Box((x0 + x1) / 2f, groundY - 0.05f, l / 2f, 0.18f, 0.18f), new Color(0f, 0f, 0f, 0.45f), 6f);
        float frontRound = look.Shape == BusShape.Coach ? 0.6f : 0.35f;
        canvas.Fill(Shape.Box((x0 + x1) / 2f, (bottom + topY) / 2f, l / 2f, (bottom - topY) / 2f, frontRound), look.Body);
        canvas.Fill(Shape.Box((x0 + x1) / 2f, topY + 0.12f, l / 2f - 0.2f, 0.12f, 0.1f), look.Roof);
        canvas.Fill(Shape.Box((x0 + x1) / 2f, bottom - 0.22f, l / 2f - 0.05f, 0.22f, 0.12f), look.Skirt);
        float stripeY = bottom - 0.75f;
        canvas.Fill(Shape.Box((x0 + x1) / 2f, stripeY, l / 2f - 0.02f, look.TwinStripes ? 0.07f : 0.12f), look.LedStrip ? look.Stripe : look.Stripe);
        if (look.TwinStripes) canvas.Fill(Shape.Box((x0 + x1) / 2f, stripeY - 0.3f, l / 2f - 0.02f, 0.07f), look.Stripe);
        var glass = Color.Bytes(40, 64, 102);
        float winTop = topY + 0.45f, winBottom = bottom - (look.Shape == BusShape.Coach ? 1.35f : 1.2f);
        float hood = look.Shape == BusShape.Hooded ? 1.4f : 0f;
        int panes = Math.Max(3, (int)((l - 1.6f - hood) / 1.45f));
        float paneW = (l - 1.6f - hood) / panes;
        for (int i = 0; i < panes; i++)
        {
            float cx = x0 + 0.5f + paneW * (i + 0.5f);
            canvas.Fill(Shape.Box(cx, (winTop + winBottom) / 2f, paneW / 2f - (look.BlackPillars ? 0.03f : 0.1f), (winBottom - winTop) / 2f, 0.08f),
                look.BlackPillars ? Color.Bytes(24, 30, 44) : glass);
            if (look.BlackPillars) canvas.Fill(Shape.Box(cx, (winTop + winBottom) / 2f, paneW / 2f - 0.12f, (winBottom - winTop) / 2f - 0.06f, 0.06f), glass);
        }
        // The windscreen at the front (the right of the card), the hood before it.
        if (hood > 0f)
        {
            canvas.Fill(Shape.Box(x1 - hood / 2f, bottom - 0.9f, hood / 2f, 0.9f, 0.3f), look.Body);
            canvas.Cut(Shape.Box(x1 - hood / 2f, topY + 0.4f, hood / 2f + 0.05f, (bottom - 1.8f - topY) / 2f + 0.4f));
        }
        canvas.Fill(Shape.Box(x1 - hood - 0.55f, (winTop + winBottom + 0.6f) / 2f, 0.42f, (winBottom + 0.6f - winTop) / 2f, 0.12f), Color.Bytes(52, 82, 124));
        // Wheels where the bus has its axles.
        float r = look.WheelRadius;
        float[] axles = look.WheelCount >= 6
            ? new[] { x1 - 2.4f - hood, x0 + 2.2f, x0 + 3.6f }
            : new[] { x1 - 2.4f - hood, x0 + 2.6f };
        if (look.Shape == BusShape.Articulated) axles = new[] { x1 - 2.4f, (x0 + x1) / 2f - 0.6f, x0 + 2.4f };
        foreach (float ax in axles)
        {
            canvas.Fill(Shape.Circle(ax, groundY - r, r + 0.12f), Color.Bytes(20, 20, 24));
            canvas.Fill(Shape.Circle(ax, groundY - r, r), Color.Bytes(30, 30, 34));
            canvas.Fill(Shape.Circle(ax, groundY - r, r * 0.55f), Color.Bytes(190, 194, 200));
        }
        if (look.Shape == BusShape.Articulated)
            canvas.Fill(Shape.Box((x0 + x1) / 2f + 0.6f, (bottom + topY) / 2f, 0.35f, (bottom - topY) / 2f - 0.1f), Color.Bytes(26, 26, 28));
        // Lamps: white at the front, red at the back.
        canvas.Fill(Shape.Circle(x1 - 0.12f, bottom - 0.55f, 0.16f), Color.Bytes(255, 246, 200));
        canvas.Fill(Shape.Box(x0 + 0.08f, bottom - 0.8f, 0.06f, 0.3f), Color.Bytes(220, 30, 30));
        return Finish(canvas, "BusCard" + look.Number);
    }

    /// <summary>
    /// A card showing the area min..max (world x and z) with a margin, the card's shape kept, the
    /// ground and the roads drawn on it; as the mini-map shows it: world +Z up the card, world -X
    /// to its right. Gives the canvas, its pixels per metre and the world-to-card mapping.
    /// </summary>
    private static (VectorCanvas canvas, float ppm, Func<Vector3, Vector2> on) TownCanvas(Vector2 min, Vector2 max, float margin, int width, int height,
        List<(IReadOnlyList<Vector3> line, float width)> roads, Palette pal)
    {
        var centre = (min + max) / 2f;
        var span = (max - min) + new Vector2(margin);
        float aspect = (float)width / height;
        if (span.X / span.Y > aspect) span.Y = span.X / aspect; else span.X = span.Y * aspect;
        float ppm = width / span.X;
        var canvas = new VectorCanvas(width, height, ppm);
        float left = centre.X + span.X / 2f, top = centre.Y + span.Y / 2f;
        Vector2 On(Vector3 p) => new(left - p.X, top - p.Z);
        canvas.Fill(Shape.Box(span.X / 2f, span.Y / 2f, span.X / 2f, span.Y / 2f), pal.Ground);
        foreach (var (line, w) in roads) Stroke(canvas, line, w + 4f, pal.Kerb, On);
        foreach (var (line, w) in roads) Stroke(canvas, line, w, pal.Road, On);
        return (canvas, ppm, On);
    }

    private static void Stroke(VectorCanvas canvas, IReadOnlyList<Vector3> line, float width, Color color, Func<Vector3, Vector2> on)
    {
        for (int i = 0; i + 1 < line.Count; i++) canvas.FillStroke(on(line[i]), on(line[i + 1]), width, color);
    }

    private static Sprite Finish(VectorCanvas canvas, string name)
    {
        var tex = canvas.ToTexture(name);
        tex.Apply();
        tex.BuildMipmaps();
        return new Sprite(tex, name);
    }
}
