/*
 * Renders a fixed table of pictures and writes them to a folder. MakeAll gives each table row its
 * own Canvas, runs the row's draw method and saves the result, with rows running in parallel. The
 * draw methods paint back to front: a shared background such as DayTown, NightCity or Sunset, then
 * objects, then text, and a vignette last. Coordinates are pixels for the size in the table, with
 * y growing downwards, so a new size means new coordinates. Random numbers come from fixed seeds,
 * so a scene keeps its layout from run to run.
 */
namespace Busline.Services.Pictures;

/// <summary>
/// Draws the pictures of the data folder: the menu advert (portrait and landscape), one card per
/// promoted game and the stand-in networks' creatives. Run with --make-pictures after changing
/// a picture here, and commit the PNGs.
/// </summary>
public static class PictureMaker
{
    /// <summary>
    /// The ending of each name picks the format in Canvas.Save. DataFolder looks for a promoted
    /// game's card under the last part of its package id, so a package ending in ".citytour" needs
    /// "citytour.jpg". The draw methods are only referenced here and run later, so the colour
    /// fields declared further down are set by then.
    /// </summary>
    private static readonly (string Name, int Width, int Height, Action<Canvas> Draw)[] s_pictures =
    [
        ("menuad_portrait.png", 338, 600, MenuAdPortrait),
        ("menuad_landscape.png", 600, 372, MenuAdLandscape),
        ("citytour.jpg", 300, 300, CityTourCard),
        ("nightshift.jpg", 300, 300, NightShiftCard),
        ("coachrun.jpg", 300, 300, CoachRunCard),
        ("ad_citytour.png", 640, 400, CityTourAd),
        ("ad_nightshift.png", 640, 400, NightShiftAd),
        ("ad_coins.png", 640, 400, CoinsAd),
    ];

    public static IReadOnlyList<string> Names => s_pictures.Select(p => p.Name).ToArray();

    /// <summary>Writes every picture into <paramref name="folder"/>; returns the paths written.</summary>
    public static IReadOnlyList<string> MakeAll(string folder)
    {
        Directory.CreateDirectory(folder);
        // Each pass writes only its own slot, so no lock is needed and the paths come back in
        // table order whichever picture finishes first.
        var written = new string[s_pictures.Length];
        // Draw methods run at the same time, so they must keep their state local: the canvas and
        // any Random belong to one picture, and the static colours are only read. An exception in
        // one reaches the caller wrapped in an AggregateException.
        Parallel.For(0, s_pictures.Length, i =>
        {
            var (name, w, h, draw) = s_pictures[i];
            var canvas = new Canvas(w, h);
            draw(canvas);
            written[i] = Path.Combine(folder, name);
            canvas.Save(written[i]);
        });
        return written;
    }

    /// <summary>
    /// Palettes shared by the scenes: full colours for the near row of houses, pale blues for the
    /// row behind it, dark tones for the night.
    /// </summary>
    private static readonly Rgba[] s_dayBuildings =
        [Rgba.Hex(0xF2B880), Rgba.Hex(0xE07A5F), Rgba.Hex(0x81B29A), Rgba.Hex(0xF4F1DE), Rgba.Hex(0x9DB4C0), Rgba.Hex(0xC9ADA7)];
    private static readonly Rgba[] s_hazeBuildings = [Rgba.Hex(0x9CC3E6), Rgba.Hex(0x8BB6DE), Rgba.Hex(0xA7CBEA)];
    private static readonly Rgba[] s_nightBuildings = [Rgba.Hex(0x2A2346), Rgba.Hex(0x1F2A44), Rgba.Hex(0x33264D), Rgba.Hex(0x26304F)];
    private static readonly BusLook s_cityBus = new(Rgba.Hex(0xF6C026), Rgba.Hex(0x1E6FD9));
    private static readonly Rgba s_green = Rgba.Hex(0x2FBF4A);

    /// <summary>
    /// The three heights are y values, with horizon above roadTop and roadTop above roadBottom in
    /// the calls here.
    /// </summary>
    private static void DayTown(Canvas c, int seed, double horizon, double roadTop, double roadBottom)
    {
        // The gradient ends at the horizon; below it the sky keeps the last, palest colour until
        // something covers it.
        c.Background(Canvas.Vertical3(0, horizon, Rgba.Hex(0x2F7FD8), Rgba.Hex(0x74C4F5), Rgba.Hex(0xD7F1FF), 0.6));
        // One generator serves both skylines in turn, so a change to how the first one uses it
        // also changes the houses in the second.
        var rng = new Random(seed);
        // The hazy row comes first so that the nearer row covers it, and the road comes after
        // both. With horizon 380 and roadTop 405 the two height arguments are 65 and 145.
        Scenery.Skyline(c, rng, roadTop + 2, (roadTop - horizon) + 40, (roadTop - horizon) + 120, s_hazeBuildings,
            Rgba.Hex(0xB9D7F0), 0, 34, 70);
        // The floor of 50 keeps this argument above the 30 before it even if horizon were set well
        // below roadTop. The portrait advert passes 85.
        Scenery.Skyline(c, rng, roadTop + 2, 30, Math.Max(50, (roadTop - horizon) + 60), s_dayBuildings, Rgba.Hex(0xBFE3F7), 0.25);
        Scenery.Road(c, roadTop, roadBottom, night: false);
    }

    private static void NightCity(Canvas c, int seed, double horizon, double roadTop, double roadBottom, double moonX, double moonY)
    {
        c.Background(Canvas.Vertical3(0, horizon, Rgba.Hex(0x0A0F2C), Rgba.Hex(0x2A1E5A), Rgba.Hex(0x6A2F6E), 0.65));
        var rng = new Random(seed);
        // This argument grows with the picture's area, in whole numbers: 100 for a 300 by 300
        // card, 284 for a 640 by 400 advert. The stars use the generator before the skylines do,
        // so altering them can move the buildings too.
        Scenery.Stars(c, rng, c.Width * c.Height / 900, horizon * 0.8);
        // Scaled to the shorter side: 18 on a card, 24 on an advert.
        Scenery.Moon(c, moonX, moonY, Math.Min(c.Width, c.Height) * 0.06);
        Scenery.Skyline(c, rng, roadTop + 2, (roadTop - horizon) + 50, (roadTop - horizon) + 130,
            [Rgba.Hex(0x1B1838), Rgba.Hex(0x201C40)], Rgba.Hex(0xFFD36B, 0.7), 0.22, 34, 70);
        Scenery.Skyline(c, rng, roadTop + 2, 30, Math.Max(50, (roadTop - horizon) + 60), s_nightBuildings, Rgba.Hex(0xFFD77A), 0.45);
        Scenery.Road(c, roadTop, roadBottom, night: true);
    }

    private static void MenuAdPortrait(Canvas c)
    {
        // The road ends at 530, where the panel below begins; move both together or a gap or
        // overlap appears.
        DayTown(c, 7, 380, 405, 530);
        Scenery.Sun(c, 268, 168, 30, Rgba.Hex(0xFFD34D));
        Scenery.Cloud(c, 78, 190, 40);
        Scenery.Cloud(c, 250, 250, 30, 0.85);
        Scenery.Tree(c, 30, 423, 54, Rgba.Hex(0x3FA34D));
        Scenery.Tree(c, 312, 423, 48, Rgba.Hex(0x4CAF50));
        Scenery.Bus(c, 22, 508, 286, s_cityBus);
        // 530 + 70 reaches the canvas height of 600. Drawn after the bus, so it covers anything
        // that hangs below the road.
        c.Rect(0, 530, c.Width, 70, Canvas.Vertical(530, 600, Rgba.Hex(0x1B3A5C), Rgba.Hex(0x0E1E33)));
        PixelFont.Title(c, "BUSLINE", c.Width / 2.0, 34, 6.4, Rgba.Hex(0xFFE14D), Rgba.Hex(0xFF8F1F), Rgba.Hex(0x4A1F00));
        PixelFont.Title(c, "CITY TOUR", c.Width / 2.0, 100, 3.6, Rgba.White, Rgba.Hex(0xDDEBFF), Rgba.Hex(0x12386B));
        Scenery.Button(c, c.Width / 2.0, 562, 210, 46, "PLAY NOW", s_green);
        // Last, so that it darkens the text and button along with the scene.
        c.Vignette(0.35);
    }

    private static void MenuAdLandscape(Canvas c)
    {
        DayTown(c, 11, 220, 248, 340);
        Scenery.Sun(c, 540, 70, 26, Rgba.Hex(0xFFD34D));
        Scenery.Cloud(c, 420, 100, 34);
        Scenery.Cloud(c, 80, 200, 26, 0.8);
        Scenery.Tree(c, 585, 266, 46, Rgba.Hex(0x3FA34D));
        Scenery.Bus(c, 262, 322, 300, s_cityBus);
        c.Rect(0, 340, c.Width, 32, Canvas.Vertical(340, 372, Rgba.Hex(0x1B3A5C), Rgba.Hex(0x0E1E33)));
        // Titles and button share x = 170 instead of the canvas centre used in the portrait
        // advert, as the bus is placed further right, from x = 262.
        PixelFont.Title(c, "BUSLINE", 170, 28, 6, Rgba.Hex(0xFFE14D), Rgba.Hex(0xFF8F1F), Rgba.Hex(0x4A1F00));
        PixelFont.Title(c, "CITY TOUR", 170, 88, 3.2, Rgba.White, Rgba.Hex(0xDDEBFF), Rgba.Hex(0x12386B));
        Scenery.Button(c, 170, 152, 190, 44, "PLAY NOW", s_green);
        c.Vignette(0.35);
    }

    private static void CityTourCard(Canvas c)
    {
        DayTown(c, 21, 170, 190, 262);
        Scenery.Sun(c, 250, 120, 18, Rgba.Hex(0xFFD34D));
        Scenery.Cloud(c, 60, 120, 24);
        Scenery.Bus(c, 30, 246, 236, s_cityBus);
        // The cards share this layout: the road stops at 262 and a strip of 38 fills the rest down
        // to 300, with the rating at 281, its middle.
        c.Rect(0, 262, c.Width, 38, Canvas.Vertical(262, 300, Rgba.Hex(0x1B3A5C), Rgba.Hex(0x0E1E33)));
        PixelFont.Title(c, "CITY TOUR", 150, 24, 4.2, Rgba.Hex(0xFFE14D), Rgba.Hex(0xFF8F1F), Rgba.Hex(0x4A1F00));
        PixelFont.Title(c, "DRIVE THE TOWN", 150, 68, 2.2, Rgba.White, Rgba.Hex(0xDDEBFF), Rgba.Hex(0x12386B));
        Scenery.Rating(c, 150, 281, 8);
        c.Vignette(0.4);
    }

    private static void NightShiftCard(Canvas c)
    {
        NightCity(c, 31, 170, 190, 262, 258, 104);
        // The lamps come before the bus, so the bus passes in front of them.
        Scenery.StreetLamp(c, 40, 212, 70, lit: true);
        Scenery.StreetLamp(c, 250, 212, 70, lit: true);
        Scenery.Bus(c, 22, 248, 230, new BusLook(Rgba.Hex(0x2E86DE), Rgba.Hex(0xF5F6FA), Night: true, Sign: "NIGHT"));
        c.Rect(0, 262, c.Width, 38, Canvas.Vertical(262, 300, Rgba.Hex(0x1A1033), Rgba.Hex(0x0A0618)));
        PixelFont.Title(c, "NIGHT SHIFT", 150, 24, 3.8, Rgba.Hex(0xB8F1FF), Rgba.Hex(0x52B6FF), Rgba.Hex(0x0B1446));
        PixelFont.Title(c, "LAST BUS HOME", 150, 66, 2.2, Rgba.White, Rgba.Hex(0xE9DDFF), Rgba.Hex(0x2A1457));
        Scenery.Rating(c, 150, 281, 8);
        c.Vignette(0.45);
    }

    /// <summary>
    /// Unlike the town scenes it has no Random: the seed goes straight to the hills as a number.
    /// </summary>
    private static void Sunset(Canvas c, int seed, double horizon, double roadTop, double roadBottom)
    {
        c.Background(Canvas.Vertical3(0, horizon, Rgba.Hex(0x3B2C85), Rgba.Hex(0xF0657A), Rgba.Hex(0xFFC371), 0.55));
        // Drawn before the hills, so they can hide its lower part. On a 300-wide card its x is 186
        // and its size argument 33.
        Scenery.Sun(c, c.Width * 0.62, horizon - 6, c.Width * 0.11, Rgba.Hex(0xFFE08A));
        Scenery.Hills(c, horizon + 6, 26, seed, Canvas.Solid(Rgba.Hex(0x7A3E7A)));
        // The nearer ridge gets another number, 5.1 for seed 3, so the two calls do not receive
        // the same seed.
        Scenery.Hills(c, horizon + 26, 18, seed * 1.7, Canvas.Vertical(horizon, roadTop, Rgba.Hex(0x4E2A63), Rgba.Hex(0x2E1D45)));
        // A strip 6 pixels high that ends exactly where the road starts, 190 to 196 on the coach
        // card.
        c.Rect(0, roadTop - 6, c.Width, 6, Rgba.Hex(0x8C8C99));
        Scenery.Road(c, roadTop, roadBottom, night: false);
    }

    private static void CoachRunCard(Canvas c)
    {
        Sunset(c, 3, 170, 196, 262);
        Scenery.Bus(c, 24, 248, 240, new BusLook(Rgba.Hex(0xF1F2F6), Rgba.Hex(0xE63946), Coach: true, Sign: "EXPRESS"));
        c.Rect(0, 262, c.Width, 38, Canvas.Vertical(262, 300, Rgba.Hex(0x2A1638), Rgba.Hex(0x140A1E)));
        PixelFont.Title(c, "COACH RUN", 150, 24, 4.2, Rgba.Hex(0xFFF3B0), Rgba.Hex(0xFF9F43), Rgba.Hex(0x4A1030));
        PixelFont.Title(c, "CROSS COUNTRY", 150, 68, 2.2, Rgba.White, Rgba.Hex(0xFFE3D6), Rgba.Hex(0x4A1030));
        Scenery.Rating(c, 150, 281, 8);
        c.Vignette(0.4);
    }

    private static void CityTourAd(Canvas c)
    {
        // The road runs to 400, the full height, so this advert needs no bottom panel; the button
        // and rating go over the scene instead.
        DayTown(c, 41, 232, 262, 400);
        Scenery.Sun(c, 560, 80, 28, Rgba.Hex(0xFFD34D));
        Scenery.Cloud(c, 110, 150, 34);
        Scenery.Cloud(c, 470, 170, 28, 0.85);
        Scenery.Tree(c, 40, 282, 52, Rgba.Hex(0x3FA34D));
        Scenery.Bus(c, 150, 362, 380, s_cityBus);
        PixelFont.Title(c, "DRIVE THE CITY", 320, 30, 5, Rgba.Hex(0xFFE14D), Rgba.Hex(0xFF8F1F), Rgba.Hex(0x4A1F00));
        PixelFont.Title(c, "15 ROUTES  8 BUSES", 320, 84, 2.6, Rgba.White, Rgba.Hex(0xDDEBFF), Rgba.Hex(0x12386B));
        Scenery.Button(c, 320, 138, 200, 46, "INSTALL", s_green);
        Scenery.Rating(c, 320, 186, 9);
        c.Vignette(0.35);
    }

    private static void NightShiftAd(Canvas c)
    {
        NightCity(c, 51, 240, 268, 400, 66, 150);
        Scenery.StreetLamp(c, 70, 292, 96, lit: true);
        Scenery.StreetLamp(c, 420, 292, 96, lit: true);
        Scenery.Bus(c, 60, 364, 360, new BusLook(Rgba.Hex(0x2E86DE), Rgba.Hex(0xF5F6FA), Night: true, Sign: "NIGHT"));
        PixelFont.Title(c, "NIGHT SHIFT", 300, 34, 5.6, Rgba.Hex(0xB8F1FF), Rgba.Hex(0x52B6FF), Rgba.Hex(0x0B1446));
        PixelFont.Title(c, "THE CITY NEVER SLEEPS", 300, 92, 2.4, Rgba.White, Rgba.Hex(0xE9DDFF), Rgba.Hex(0x2A1457));
        Scenery.Button(c, 300, 152, 210, 46, "PLAY FREE", Rgba.Hex(0xE8456B));
        // Placed after the title and button, so it lies on top wherever they meet.
        Scenery.Burst(c, 566, 92, 52, "NEW!", Rgba.Hex(0xFFB800));
        c.Vignette(0.45);
    }

    private static void CoinsAd(Canvas c)
    {
        c.Background(Canvas.Radial(320, 200, 420, Rgba.Hex(0x7B3FE4), Rgba.Hex(0x1E0B4B)));
        Scenery.Rays(c, 320, 215, 18, Rgba.Hex(0xFFFFFF, 0.12));
        c.Glow(320, 215, 190, Rgba.Hex(0xFFD45C, 0.5));
        var rng = new Random(61);
        var coins = new List<(double X, double Y, double R)>();
        for (int i = 0; i < 26; i++)
        {
            // The square root spreads the coins evenly over the disc; a plain random distance
            // would crowd them at the centre. A draw of 0.25 gives d = 0.5.
            double a = rng.NextDouble() * Math.PI * 2, d = Math.Sqrt(rng.NextDouble());
            // The heap is an ellipse 150 wide and 60 high to each side of (320,250), with outer
            // coins pushed down by up to 20. Angle 0 and d = 0.5 give (395, 260). Radii run from
            // 18 to just under 30. The order of the random draws fixes the layout, so an added
            // draw rearranges the heap.
            coins.Add((320 + Math.Cos(a) * d * 150, 250 + Math.Sin(a) * d * 60 + d * 20, 18 + rng.NextDouble() * 12));
        }
        // Sorted from top to bottom, so coins lower in the picture overlap those behind them.
        foreach (var (x, y, r) in coins.OrderBy(p => p.Y))
            Scenery.Coin(c, x, y, r);
        // The large coin follows the loop, so no coin of the heap covers it.
        Scenery.Coin(c, 320, 180, 58);
        PixelFont.Title(c, "WATCH AND EARN", 320, 26, 4.6, Rgba.White, Rgba.Hex(0xE9DDFF), Rgba.Hex(0x2A0E5E));
        PixelFont.Title(c, "+500", 320, 318, 7, Rgba.Hex(0xFFF3A0), Rgba.Hex(0xFFB300), Rgba.Hex(0x5A2E00));
        Scenery.Bus(c, 24, 392, 150, s_cityBus);
        Scenery.Bus(c, 466, 392, 150, new BusLook(Rgba.Hex(0xE63946), Rgba.Hex(0xF1FAEE), Sign: "BONUS"));
        c.Vignette(0.4);
    }
}
