using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// Tileable surface pictures for the city: facades with rows of windows, asphalt, paving, grass.
/// Each is drawn once per key and shared; nothing writes to them afterwards. Row 0 is the top.
/// </summary>
internal static class CityTextures
{
    /// <summary>A facade tile holds this many window columns and floors.</summary>
    public const int FacadeCells = 4;
    public const float WindowBay = 3.0f, FloorHeight = 3.2f;

    private static readonly Dictionary<string, Texture2D> Cache = new();

    private static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = make();
            return t;
        }
    }

    /// <summary>Window style of a facade.</summary>
    public enum FacadeKind { Punched, Office, Ribbon }

    public static Texture2D Facade(Color wall, FacadeKind kind, bool night, int variant)
        => Cached($"facade:{wall}:{kind}:{night}:{variant}", () => DrawFacade(wall, kind, night, variant));

    private static Texture2D DrawFacade(Color wall, FacadeKind kind, bool night, int variant)
    {
        const int cell = 64, size = cell * FacadeCells;
        var px = new Pixels(size, size);
        var dice = new Dice(variant * 7919 + (int)kind * 104729 + (night ? 1 : 0));
        Color wallDark = Parts.Shade(wall, 0.86f), wallLight = Parts.Shade(wall, 1.08f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = Noise(x, y, variant) * 0.06f - 0.03f;
                px.Set(x, y, Parts.Shade(wall, 1f + n));
            }

        for (int fy = 0; fy < FacadeCells; fy++)
        {
            // A band between floors.
            px.Rect(0, fy * cell, size, 3, wallDark);
            for (int fx = 0; fx < FacadeCells; fx++)
            {
                int ox = fx * cell, oy = fy * cell;
                (int x0, int y0, int x1, int y1) = kind switch
                {
                    FacadeKind.Office => (6, 8, 58, 58),
                    FacadeKind.Ribbon => (0, 16, 64, 46),
                    _ => (16, 12, 48, 50),
                };
                var glass = WindowGlass(night, dice);
                // Frame, glass with a reflection gradient, mullion, sill.
                px.Rect(ox + x0, oy + y0, x1 - x0, y1 - y0, night ? Parts.Shade(wall, 0.6f) : Color.Bytes(235, 235, 230));
                for (int y = y0 + 2; y < y1 - 2; y++)
                {
                    float t = (y - y0) / (float)(y1 - y0);
                    var c = night ? Parts.Shade(glass, 1.05f - 0.25f * (1f - t)) : Color.Lerp(Parts.Shade(glass, 1.45f), glass, t);
                    for (int x = x0 + 2; x < x1 - 2; x++) px.Set(ox + x, oy + y, c);
                }
                if (!night || glass.r < 0.3f)
                {
                    // Daylight sky streak across the glass.
                    for (int k = 0; k < 10; k++)
                        for (int y = y0 + 4; y < y1 - 4; y++)
                        {
                            int x = x0 + 6 + k + (y - y0) / 2;
                            if (x < x1 - 3) px.Blend(ox + x, oy + y, Color.white, night ? 0.05f : 0.12f);
                        }
                }
                if (kind == FacadeKind.Ribbon)
                    for (int m = 0; m < 4; m++) px.Rect(ox + m * 16, oy + y0, 2, y1 - y0, Parts.Shade(wall, 0.5f));
                else
                    px.Rect(ox + (x0 + x1) / 2 - 1, oy + y0, 2, y1 - y0, night ? Parts.Shade(wall, 0.5f) : Color.Bytes(225, 225, 220));
                if (kind == FacadeKind.Punched) px.Rect(ox + x0 - 3, oy + y1, x1 - x0 + 6, 4, wallLight);
                if (night && glass.r > 0.3f && dice.Chance(0.35f))
                {
                    // A drawn curtain over half a lit window.
                    int half = (x0 + x1) / 2;
                    var curtain = Parts.Shade(glass, 0.55f);
                    px.Rect(ox + (dice.Chance(0.5f) ? x0 + 2 : half), oy + y0 + 2, half - x0 - 2, y1 - y0 - 4, curtain);
                }
            }
        }
        return px.ToTexture($"Facade_{kind}_{(night ? "night" : "day")}_{variant}");
    }

    private static Color WindowGlass(bool night, Dice dice)
    {
        if (!night) return Color.Bytes(52, 78, 110);
        float roll = dice.Value();
        if (roll < 0.42f) return Color.Bytes(18, 22, 34);
        if (roll < 0.78f) return Color.Bytes(255, 206, 120);
        if (roll < 0.92f) return Color.Bytes(236, 240, 255);
        return Color.Bytes(140, 190, 255);
    }

    /// <summary>
    /// Every facade and shop window of a town style in one picture, so that all the buildings of
    /// a part of town draw with one material. Each cell holds one tile, ringed by a border that
    /// repeats the tile's opposite edges so that smooth scaling does not bleed between cells.
    /// </summary>
    public sealed class Atlas
    {
        public required Texture2D Texture { get; init; }
        /// <summary>Facade tiles by wall colour (index into the style's palette), kind and variant.</summary>
        public required Dictionary<(int wall, FacadeKind kind, int variant), UvRect> Facades { get; init; }
        /// <summary>Shop windows (4 m wide each) by variant.</summary>
        public required UvRect[] Shops { get; init; }
        public required FacadeKind[] Kinds { get; init; }
        public required int Variants { get; init; }
    }

    /// <summary>Where a tile sits in an atlas, in texture coordinates (v = 0 at the top).</summary>
    public readonly record struct UvRect(float U, float V, float Width, float Height)
    {
        /// <summary>A point of the tile: (0, 0) its top left, (1, 1) its bottom right.</summary>
        public Vector2 At(float u, float v) => new(U + u * Width, V + v * Height);
    }

    public static Atlas FacadeAtlas(CityStyle style)
    {
        lock (Atlases)
        {
            if (Atlases.TryGetValue(style.Name, out var a)) return a;
            Atlases[style.Name] = a = DrawAtlas(style);
            return a;
        }
    }

    private static readonly Dictionary<string, Atlas> Atlases = new();

    private static Atlas DrawAtlas(CityStyle style)
    {
        const int tile = 64 * FacadeCells, pad = 8, pitch = tile + 2 * pad;
        bool night = style.WindowsGlow;
        var kinds = style.IsNight
            ? new[] { FacadeKind.Punched, FacadeKind.Office, FacadeKind.Ribbon }
            : new[] { FacadeKind.Punched, FacadeKind.Office };
        const int variants = 2, shops = 4;
        int facadeCells = style.BuildingPalette.Count * kinds.Length * variants;
        int cells = facadeCells + (shops + 1) / 2;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(cells));
        int rows = (cells + columns - 1) / columns;
        int w = columns * pitch, h = rows * pitch;
        var rgba = new byte[w * h * 4];
        // Cells left over stay black but opaque: a picture with any see-through texel is drawn
        // blended (after everything else, writing no depth), which walls must not be.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var facades = new Dictionary<(int, FacadeKind, int), UvRect>();
        int cell = 0;

        UvRect Blit(Texture2D src, int cx, int cy, int top, int height)
        {
            // Cell (cx, cy), rows top..top+height of it, the border taken round the tile's edges.
            int ox = cx * pitch + pad, oy = cy * pitch + pad + top;
            for (int y = -pad; y < height + pad; y++)
                for (int x = -pad; x < tile + pad; x++)
                {
                    int sx = ((x % src.width) + src.width) % src.width, sy = ((y % src.height) + src.height) % src.height;
                    int si = (sy * src.width + sx) * 4, di = ((oy + y) * w + ox + x) * 4;
                    if (oy + y < 0 || oy + y >= h) continue;
                    Array.Copy(src.pixels, si, rgba, di, 4);
                }
            return new UvRect((float)ox / w, (float)oy / h, (float)tile / w, (float)height / h);
        }

        for (int wall = 0; wall < style.BuildingPalette.Count; wall++)
            foreach (var kind in kinds)
                for (int v = 0; v < variants; v++, cell++)
                    facades[(wall, kind, v)] = Blit(Facade(style.BuildingPalette[wall], kind, night, v), cell % columns, cell / columns, 0, tile);
        var shopRects = new UvRect[shops];
        for (int v = 0; v < shops; v++)
        {
            int c = facadeCells + v / 2;
            // Two shop windows (half a tile high each) share a cell; the border between them is
            // each one's own repeat.
            shopRects[v] = Blit(Shopfront(night, style.IsNight ? v : v % 3), c % columns, c / columns, v % 2 == 0 ? 0 : tile / 2, tile / 2);
        }
        var texture = new Texture2D(w, h, rgba, $"FacadeAtlas_{style.Name}");
        return new Atlas { Texture = texture, Facades = facades, Shops = shopRects, Kinds = kinds, Variants = variants };
    }

    /// <summary>Open water: soft ripples with a few glints, tile it every few metres.</summary>
    public static Texture2D Water(Color baseColor)
        => Cached($"water:{baseColor}", () =>
        {
            const int n = 128;
            var px = new Pixels(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float wave = MathF.Sin((x + Smooth(x, y, 32, 41) * 40f) * MathF.Tau / 32f) * 0.5f + 0.5f;
                    float tone = 0.9f + wave * 0.12f + (Smooth(x, y, 16, 9) - 0.5f) * 0.1f;
                    var c = Parts.Shade(baseColor, tone);
                    if (wave > 0.93f && Hash(x, y, 17) > 0.6f) c = Color.Lerp(c, Color.white, 0.35f);
                    px.Set(x, y, c);
                }
            return px.ToTexture("Water");
        });

    /// <summary>Asphalt grain; tile it every few metres.</summary>
    public static Texture2D Asphalt(Color baseColor)
        => Cached($"asphalt:{baseColor}", () =>
        {
            const int n = 128;
            var px = new Pixels(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float v = Noise(x, y, 3) * 0.16f - 0.08f + (Hash(x, y, 11) > 0.97f ? 0.12f : 0f);
                    px.Set(x, y, Parts.Shade(baseColor, 1f + v));
                }
            return px.ToTexture("Asphalt");
        });

    /// <summary>Square paving slabs, 4 by 4 in a tile.</summary>
    public static Texture2D Paving(Color baseColor)
        => Cached($"paving:{baseColor}", () =>
        {
            const int n = 128, slab = 32;
            var px = new Pixels(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float tone = 1f + (Hash(x / slab, y / slab, 5) - 0.5f) * 0.1f + (Noise(x, y, 8) - 0.5f) * 0.06f;
                    bool joint = x % slab < 2 || y % slab < 2;
                    px.Set(x, y, Parts.Shade(baseColor, joint ? 0.72f : tone));
                }
            return px.ToTexture("Paving");
        });

    /// <summary>Grass or bare ground with soft blotches.</summary>
    public static Texture2D Ground(Color baseColor)
        => Cached($"ground:{baseColor}", () =>
        {
            const int n = 128;
            var px = new Pixels(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float blotch = Smooth(x, y, 32, 21) * 0.1f - 0.05f;
                    float grain = Noise(x, y, 4) * 0.1f - 0.05f;
                    px.Set(x, y, Parts.Shade(baseColor, 1f + blotch + grain));
                }
            return px.ToTexture("Ground");
        });

    /// <summary>
    /// A shop window 4 m wide: frame, plinth and glass. Variants 0..2 are open shops (lit inside at
    /// night, with a counter and a few displays), variant 3 is closed behind a roller shutter.
    /// </summary>
    public static Texture2D Shopfront(bool night, int variant)
        => Cached($"shop:{night}:{variant}", () =>
        {
            const int w = 256, h = 128;
            var px = new Pixels(w, h);
            var dice = new Dice(variant * 131 + (night ? 7 : 3));
            var frame = Color.Bytes(36, 36, 40);
            px.Rect(0, 0, w, h, frame);
            int gx0 = 8, gx1 = w - 8, gy0 = 8, gy1 = h - 22;
            if (variant % 4 == 3)
            {
                // Roller shutter: grey slats.
                for (int y = gy0; y < gy1; y++)
                {
                    var slat = (y - gy0) % 8 < 2 ? Color.Bytes(92, 94, 100) : Color.Bytes(128, 130, 136);
                    for (int x = gx0; x < gx1; x++) px.Set(x, y, night ? Parts.Shade(slat, 0.55f) : slat);
                }
                px.Rect(0, gy1, w, h - gy1, Color.Bytes(70, 70, 74));
                return px.ToTexture("ShopClosed");
            }
            var light = (variant % 4) switch
            {
                0 => Color.Bytes(235, 200, 140),
                1 => Color.Bytes(205, 220, 235),
                _ => Color.Bytes(230, 180, 190),
            };
            for (int y = gy0; y < gy1; y++)
            {
                float t = (y - gy0) / (float)(gy1 - gy0);
                var c = night ? Parts.Shade(light, 0.95f - 0.45f * t) : Color.Lerp(Color.Bytes(110, 140, 170), Color.Bytes(40, 56, 76), t);
                for (int x = gx0; x < gx1; x++) px.Set(x, y, c);
            }
            // A counter along the back and a few displays in the window.
            var dark = night ? Parts.Shade(light, 0.45f) : Color.Bytes(30, 40, 52);
            px.Rect(gx0, gy1 - 30, gx1 - gx0, 6, dark);
            for (int k = 0; k < 3; k++)
            {
                int cx = gx0 + 30 + k * 78 + dice.Range(-8, 8);
                int dh = dice.Range(26, 46), dw = dice.Range(16, 28);
                var item = Color.Lerp(Color.Bytes(200, 70, 70), Color.Bytes(60, 110, 190), dice.Value());
                px.Rect(cx - dw / 2, gy1 - dh, dw, dh, night ? Parts.Shade(item, 0.8f) : Parts.Shade(item, 0.4f));
                px.Rect(cx - 2, gy1 - dh - 10, 4, 10, dark);
            }
            // Reflections on the glass.
            for (int k = 0; k < 18; k++)
                for (int y = gy0; y < gy1; y++)
                {
                    int x = 40 + k + (y - gy0) / 2;
                    px.Blend(x, y, Color.white, night ? 0.05f : 0.18f);
                    px.Blend(x + 110, y, Color.white, night ? 0.03f : 0.12f);
                }
            px.Rect(w / 2 - 3, gy0, 6, gy1 - gy0, frame);
            px.Rect(0, gy1, w, h - gy1, Color.Bytes(70, 70, 74));
            return px.ToTexture(night ? "ShopNight" : "ShopDay");
        });

    /// <summary>The filling stations' colour.</summary>
    public static readonly Color FuelBrand = Color.Bytes(20, 150, 70);

    /// <summary>The filling stations' mark: a white fuel drop in a ring on the brand's green.</summary>
    private static void FuelLogo(VectorCanvas c, float cx, float cy, float r)
    {
        c.Fill(Shape.Circle(cx, cy, r), Color.white);
        c.Fill(Shape.Circle(cx, cy, r * 0.82f), FuelBrand);
        var drop = Shape.Union(Shape.Circle(cx, cy + r * 0.18f, r * 0.42f),
            Shape.Polygon(0f, new Vector2(cx - r * 0.36f, cy), new Vector2(cx, cy - r * 0.62f), new Vector2(cx + r * 0.36f, cy)));
        c.Fill(drop, Color.white);
    }

    /// <summary>The band round a filling station's canopy: brand green, a white stripe, the mark in the middle.</summary>
    public static Texture2D CanopyFascia()
        => Cached("fascia", () =>
        {
            const int w = 512, h = 64;
            var c = new VectorCanvas(w, h);
            c.Fill(Shape.Box(w / 2f, h / 2f, w / 2f, h / 2f), FuelBrand);
            c.Fill(Shape.Box(w / 2f, h - 12f, w / 2f, 4f), Color.white);
            c.Fill(Shape.Box(w / 2f, h / 2f - 2f, 46f, h / 2f), Color.white);
            FuelLogo(c, w / 2f, h / 2f - 3f, 24f);
            return c.ToTexture("CanopyFascia");
        });

    /// <summary>
    /// A filling station's price sign: the mark on the brand's green at the top, then three
    /// fuels, each a coloured badge and its price in lamp digits on black.
    /// </summary>
    public static Texture2D FuelPrices()
        => Cached("prices", () =>
        {
            const int w = 128, h = 256;
            var c = new VectorCanvas(w, h);
            c.Fill(Shape.Box(w / 2f, h / 2f, w / 2f, h / 2f), Color.Bytes(240, 240, 236));
            c.Fill(Shape.Box(w / 2f, 48f, w / 2f - 6f, 42f, 6f), FuelBrand);
            FuelLogo(c, w / 2f, 48f, 30f);
            (Color badge, string price)[] rows =
            {
                (Color.Bytes(40, 170, 70), "1.79"), (Color.Bytes(30, 90, 200), "1.89"), (Color.Bytes(30, 30, 34), "1.69"),
            };
            for (int i = 0; i < rows.Length; i++)
            {
                float y = 112f + i * 46f;
                c.Fill(Shape.Box(w / 2f, y + 18f, w / 2f - 6f, 20f, 3f), Color.Bytes(16, 16, 18));
                c.Fill(Shape.Box(20f, y + 18f, 10f, 14f, 2f), rows[i].badge);
                float cell = 3.2f;
                SignNumbers.Draw(c, rows[i].price, w - 10f - SignNumbers.CellsWide(rows[i].price) * cell, y + 18f - 3.5f * cell, cell, Color.Bytes(255, 196, 60));
            }
            return c.ToTexture("FuelPrices");
        });

    /// <summary>A back-lit advertising poster for bus-stop shelters.</summary>
    public static Texture2D Poster(int variant)
        => Cached($"poster:{variant}", () =>
        {
            const int w = 128, h = 192;
            var c = new VectorCanvas(w, h);
            var (top, bottom) = (variant % 3) switch
            {
                0 => (Color.Bytes(255, 170, 60), Color.Bytes(230, 60, 80)),
                1 => (Color.Bytes(90, 200, 255), Color.Bytes(40, 80, 200)),
                _ => (Color.Bytes(140, 230, 120), Color.Bytes(30, 140, 110)),
            };
            c.Fill(Shape.Box(w / 2f, h / 2f, w / 2f, h / 2f), VectorCanvas.Vertical(top, bottom, 0f, h));
            c.Fill(Shape.Circle(w / 2f, 70f, 40f), new Color(1f, 1f, 1f, 0.85f));
            c.Fill(Shape.Star(new Vector2(w / 2f, 72f), 28f, 12f, 5, 2f), bottom);
            for (int i = 0; i < 3; i++)
                c.Fill(Shape.Box(w / 2f, 132f + i * 16f, i == 0 ? 44f : 34f, i == 0 ? 6f : 4f, 3f), new Color(1f, 1f, 1f, i == 0 ? 0.95f : 0.7f));
            return c.ToTexture("Poster");
        });

    /// <summary>
    /// A lit bus cabin seen through a side window at night: a lamp strip along the ceiling, warm
    /// light fading downwards, seat backs along the bottom and a faint reflection.
    /// </summary>
    public static Texture2D BusCabin()
        => Cached("cabin", () =>
        {
            const int w = 128, h = 96;
            var c = new VectorCanvas(w, h);
            c.Fill(Shape.Box(w / 2f, h / 2f, w / 2f, h / 2f), VectorCanvas.Vertical(Color.Bytes(196, 178, 128), Color.Bytes(92, 80, 60), 0f, h));
            c.Fill(Shape.Box(w / 2f, 6f, w / 2f, 3f), Color.Bytes(255, 246, 214));
            c.Fill(Shape.Box(w / 2f, 14f, w / 2f, 2f), Color.Bytes(120, 110, 84));
            for (int i = 0; i < 3; i++)
            {
                float x = 22f + i * 42f;
                c.Fill(Shape.Box(x, 76f, 14f, 22f, 7f), Color.Bytes(40, 52, 90));
                c.Fill(Shape.Box(x, 60f, 10f, 5f, 4f), Color.Bytes(62, 76, 120));
            }
            c.Fill(Shape.Polygon(0f, new Vector2(30f, 0f), new Vector2(52f, 0f), new Vector2(20f, h), new Vector2(-2f, h)), new Color(1f, 1f, 1f, 0.08f));
            return c.ToTexture("BusCabin");
        });

    /// <summary>A soft round spot of light: white, fading to clear at the rim (lamp pools on the road).</summary>
    public static Texture2D LightPool()
        => Cached("pool", () =>
        {
            const int n = 64;
            var px = new Pixels(n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Mathf.Clamp01(1f - r);
                    px.Set(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
                }
            return px.ToTexture("LightPool");
        });

    /// <summary>
    /// Light thrown on the road ahead of a vehicle, seen from above with its source at the bottom
    /// edge: brightest near the lamps, widening and fading with distance.
    /// </summary>
    public static Texture2D HeadlightBeam()
        => Cached("beam", () =>
        {
            const int w = 64, h = 128;
            var px = new Pixels(w, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float along = 1f - (y + 0.5f) / h;          // 0 at the lamps, 1 far ahead
                    float across = MathF.Abs((x + 0.5f) / w * 2f - 1f);
                    float spread = 0.45f + 0.55f * along;
                    float side = Mathf.Clamp01(1f - across / spread);
                    float fade = Mathf.Clamp01(along * 6f) * (1f - along) * (1f - along);
                    float a = side * side * fade;
                    px.Set(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(a * 1.6f)));
                }
            return px.ToTexture("HeadlightBeam");
        });

    // ---- noise ----

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private static float Noise(int x, int y, int seed) => Hash(x, y, seed);

    /// <summary>Value noise on a grid of <paramref name="period"/> pixels that wraps over 128 pixels.</summary>
    private static float Smooth(int x, int y, int period, int seed)
    {
        int cells = 128 / period;
        float fx = x / (float)period, fy = y / (float)period;
        int ix = (int)fx, iy = (int)fy;
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash(ix % cells, iy % cells, seed), b = Hash((ix + 1) % cells, iy % cells, seed);
        float c = Hash(ix % cells, (iy + 1) % cells, seed), d = Hash((ix + 1) % cells, (iy + 1) % cells, seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, tx), Mathf.LerpUnclamped(c, d, tx), ty);
    }

    /// <summary>A plain RGBA pixel buffer with rectangle fills.</summary>
    internal sealed class Pixels
    {
        private readonly byte[] _rgba;
        public readonly int W, H;

        public Pixels(int w, int h) { W = w; H = h; _rgba = new byte[w * h * 4]; }

        public void Set(int x, int y, Color c)
        {
            if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
            int i = (y * W + x) * 4;
            _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
        }

        public void Blend(int x, int y, Color c, float amount)
        {
            if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
            int i = (y * W + x) * 4;
            for (int k = 0; k < 3; k++)
            {
                float v = _rgba[i + k] / 255f;
                float target = k == 0 ? c.r : k == 1 ? c.g : c.b;
                _rgba[i + k] = ToByte(v + (target - v) * amount);
            }
        }

        public void Rect(int x, int y, int w, int h, Color c)
        {
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++) Set(xx, yy, c);
        }

        private static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

        public Texture2D ToTexture(string name) => new(W, H, _rgba, name);
    }
}
