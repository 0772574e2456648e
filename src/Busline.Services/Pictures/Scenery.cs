/*
 * Draws the parts of a picture onto a Canvas passed in, each method painting over what is already
 * there, so a scene has to be built from back to front. No method keeps state between calls; Stars
 * and Skyline take their variation from the Random they are given. Most sizes are fractions of one
 * length argument, so a piece scales as a whole apart from a few fixed pixel margins. Words on
 * buses, buttons, badges and coins go through PixelFont, which throws for a character it lacks.
 */
namespace Busline.Services.Pictures;

/// <summary>How a bus in a picture looks.</summary>
internal sealed record BusLook(Rgba Body, Rgba Stripe, bool Night = false, bool Coach = false, string Sign = "CITY");

/// <summary>The pieces the advert pictures are put together from: sky, town, road, bus, buttons.</summary>
internal static class Scenery
{
    public static readonly Rgba Ink = Rgba.Hex(0x1A1F2E);

    public static void Sun(Canvas c, double cx, double cy, double r, Rgba colour)
    {
        c.Glow(cx, cy, r * 3.2, colour.WithAlpha(0.45));
        // The gradient's centre sits up and to the left of the disc's, which puts the bright spot
        // off centre and makes the sun look round.
        c.Circle(cx, cy, r, Canvas.Radial(cx - r * 0.3, cy - r * 0.3, r * 1.4, colour.Lighter(0.6), colour));
    }

    public static void Moon(Canvas c, double cx, double cy, double r)
    {
        c.Glow(cx, cy, r * 3, Rgba.Hex(0xBFD4FF, 0.35));
        // The test cuts a crescent: it keeps points outside a second disc, moved right by 0.45r
        // and up by 0.25r, with a radius of about 0.84r. For r = 10 the moon's own centre gives
        // 20.25 + 6.25 = 26.5, which is under 70, so it is cut away.
        c.Circle(cx, cy, r, Canvas.Radial(cx, cy, r, Rgba.Hex(0xFFFBE8), Rgba.Hex(0xE8E2C8)),
            (x, y) => (x - cx - r * 0.45) * (x - cx - r * 0.45) + (y - cy + r * 0.25) * (y - cy + r * 0.25) > r * r * 0.7);
    }

    public static void Stars(Canvas c, Random rng, int count, double bottom)
    {
        for (int i = 0; i < count; i++)
        {
            // Each star takes four draws from rng, three here and one for its alpha. Adding or
            // dropping a draw changes everything made later from the same seeded Random.
            double x = rng.NextDouble() * c.Width, y = rng.NextDouble() * bottom, r = 0.5 + rng.NextDouble() * 1.1;
            c.Circle(x, y, r, Rgba.White.WithAlpha(0.5 + rng.NextDouble() * 0.5));
        }
    }

    public static void Cloud(Canvas c, double cx, double cy, double size, double alpha = 0.92)
    {
        var paint = Canvas.Vertical(cy - size, cy + size * 0.5, Rgba.White.WithAlpha(alpha), Rgba.Hex(0xDDE9F5, alpha));
        // The cloud is the union of three discs and a box that gives it a flat base. Testing the
        // union in one Fill paints each point once; separate translucent shapes would show darker
        // seams where they overlap.
        bool In(double x, double y)
        {
            static bool Disc(double x, double y, double cx, double cy, double r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
            return Disc(x, y, cx - size * 0.55, cy, size * 0.42) || Disc(x, y, cx, cy - size * 0.2, size * 0.58)
                || Disc(x, y, cx + size * 0.6, cy + size * 0.02, size * 0.4)
                || (y <= cy + size * 0.4 && y >= cy && x >= cx - size * 0.55 && x <= cx + size * 0.6);
        }
        c.Fill(cx - size, cy - size * 0.8, cx + size, cy + size * 0.45, In, paint);
    }

    /// <summary>A row of buildings standing on <paramref name="baseY"/>, with windows.</summary>
    public static void Skyline(Canvas c, Random rng, double baseY, double minHeight, double maxHeight,
        IReadOnlyList<Rgba> colours, Rgba window, double litShare, double minWidth = 26, double maxWidth = 60)
    {
        // Starts up to 20 to the left of the edge, so the first building may be cut off like the
        // last one.
        double x = -rng.NextDouble() * 20;
        while (x < c.Width)
        {
            double w = minWidth + rng.NextDouble() * (maxWidth - minWidth);
            double h = minHeight + rng.NextDouble() * (maxHeight - minHeight);
            // Needs at least one colour, or this lookup throws.
            var colour = colours[rng.Next(colours.Count)];
            double top = baseY - h;
            c.Rect(x, top, w, h, Canvas.Linear(x, 0, x + w, 0, colour.Lighter(0.08), colour.Darker(0.12)));
            if (rng.NextDouble() < 0.35)
                c.Rect(x + w * 0.3, top - h * 0.06, w * 0.12, h * 0.06, colour.Darker(0.2));
            // Windows in a grid; some lit.
            double cell = Math.Max(5, w / 5.5);
            double ww = cell * 0.5, wh = cell * 0.62;
            // Whole columns and rows that fit, with some wall left over. A building 55 wide and
            // 100 high has cell 10, so (55 - 5) / 10 gives 5 columns and 90 / 11.5 gives 7 rows.
            int cols = (int)((w - cell * 0.5) / cell), rows = (int)((h - cell) / (cell * 1.15));
            // Centres the grid: half of the spare wall, then half of the gap between panes. In the
            // same example that is 2.5 + 2.5, so the first pane starts 5 from the wall.
            double left = x + (w - cols * cell) / 2 + (cell - ww) / 2;
            for (int r = 0; r < rows; r++)
                for (int col = 0; col < cols; col++)
                {
                    // Drawn for every window, lit or not, so changing litShare alone leaves the
                    // sizes and places of the buildings as they were for a given seed.
                    bool lit = rng.NextDouble() < litShare;
                    var wc = lit ? window : colour.Darker(0.28);
                    c.Rect(left + col * cell, top + cell * 0.6 + r * cell * 1.15, ww, wh, wc);
                }
            // Moves on by the full width plus a gap of under 4. The loop ends only because widths
            // are positive, so minWidth should stay above zero.
            x += w + rng.NextDouble() * 4;
        }
    }

    /// <summary>Rolling hills: a filled band whose top follows a sum of waves.</summary>
    public static void Hills(Canvas c, double baseY, double amplitude, double phase, Paint paint)
    {
        // The two weights add up to 1, so the top stays within amplitude of baseY. Dividing x by
        // the canvas width keeps the same hill shape at any picture size, and phase shifts it so
        // that layers can differ.
        double Top(double x) => baseY - amplitude * (0.6 * Math.Sin(x / c.Width * 5.1 + phase) + 0.4 * Math.Sin(x / c.Width * 11.3 + phase * 2.3));
        // The box starts at 1.2 × amplitude above baseY, a little over the highest possible crest,
        // so no hilltop is cut flat.
        c.Fill(0, baseY - amplitude * 1.2, c.Width, c.Height, (x, y) => y >= Top(x), paint);
    }

    public static void Tree(Canvas c, double x, double ground, double size, Rgba leaf)
    {
        c.Rect(x - size * 0.07, ground - size * 0.55, size * 0.14, size * 0.55, Rgba.Hex(0x6B4A2B));
        // One gradient is shared by the three leaf discs, so they read as a single crown lit from
        // the upper left. The discs come after the trunk to hide its top end.
        var paint = Canvas.Radial(x - size * 0.15, ground - size * 1.05, size * 0.7, leaf.Lighter(0.25), leaf.Darker(0.25));
        c.Circle(x - size * 0.2, ground - size * 0.7, size * 0.3, paint);
        c.Circle(x + size * 0.2, ground - size * 0.72, size * 0.3, paint);
        c.Circle(x, ground - size * 0.98, size * 0.36, paint);
    }

    public static void StreetLamp(Canvas c, double x, double ground, double height, bool lit)
    {
        c.Rect(x - 1.5, ground - height, 3, height, Rgba.Hex(0x2B2F3A));
        c.Rect(x - 1.5, ground - height, height * 0.22, 3, Rgba.Hex(0x2B2F3A));
        // The lamp head hangs near the end of the arm, which is 0.22 × height long and points
        // right. Glow and light cone are centred on it, not on the post.
        double lx = x + height * 0.2, ly = ground - height + 4;
        if (lit)
        {
            c.Glow(lx, ly, height * 0.45, Rgba.Hex(0xFFD98A, 0.55));
            // The cone widens from 6 at the lamp to 0.7 × height on the ground while its alpha
            // falls from 0.28 to 0.04. It is drawn before the lamp head, which then stays bright
            // on top.
            c.Polygon([(lx - 3, ly), (lx + 3, ly), (lx + height * 0.35, ground), (lx - height * 0.35, ground)],
                Canvas.Vertical(ly, ground, Rgba.Hex(0xFFE3A0, 0.28), Rgba.Hex(0xFFE3A0, 0.04)));
        }
        c.Ellipse(lx, ly, 5, 3, lit ? Rgba.Hex(0xFFF3C4) : Rgba.Hex(0xC9CED8));
    }

    /// <summary>Pavement, kerb and a two-lane road from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Road(Canvas c, double top, double bottom, bool night)
    {
        // From top 300 to bottom 400 the pavement is 14 high, the kerb runs from 314 to 318, and
        // the asphalt takes the remaining 82.
        double pave = (bottom - top) * 0.14;
        c.Rect(0, top, c.Width, pave, night ? Rgba.Hex(0x4A4656) : Rgba.Hex(0xD8CDB4));
        c.Rect(0, top + pave, c.Width, 4, night ? Rgba.Hex(0x6A6678) : Rgba.Hex(0xA9A39A));
        var asphalt = night ? Rgba.Hex(0x22232C) : Rgba.Hex(0x3D414A);
        c.Rect(0, top + pave + 4, c.Width, bottom - top - pave - 4, Canvas.Vertical(top + pave, bottom, asphalt.Lighter(0.06), asphalt.Darker(0.15)));
        // The lane line sits 55% of the way down the asphalt, at 318 + 45.1 = 363.1 in that
        // example.
        double mid = top + pave + 4 + (bottom - top - pave - 4) * 0.55;
        // Dashes are 26 long with gaps of 20. The first starts off the canvas, so the left edge
        // shows a cut dash.
        for (double x = -10; x < c.Width; x += 46)
            c.RoundRect(x, mid - 2, 26, 4, 2, Rgba.Hex(0xF2F2E6, night ? 0.6 : 0.9));
    }

    /// <summary>A side view of a bus facing right; <paramref name="x"/> is its rear end, <paramref name="ground"/> where the tyres stand.</summary>
    public static void Bus(Canvas c, double x, double ground, double len, BusLook look)
    {
        // The bus is measured from len. At len 200 the wheel radius is 15, the body ends 12 above
        // the ground, and it is 66 high, or 72 for a coach.
        double wheelR = len * 0.075;
        double bottom = ground - wheelR * 0.8;
        double h = len * (look.Coach ? 0.36 : 0.33);
        double top = bottom - h;
        var body = look.Body;
        // Has the same box and corner radius as the body drawn below. Skirt, stripe, roof
        // highlight and wheel arches use it to stop at the rounded corners, so the two shapes must
        // change together.
        bool InBody(double px, double py) => Canvas.InRoundRect(px, py, x, top, len, h, len * 0.05);

        c.Ellipse(x + len * 0.5, ground + 1, len * 0.56, len * 0.035, Rgba.Black.WithAlpha(0.35));
        if (look.Night)
        {
            double fy = bottom - h * 0.2;
            // The headlight beam reaches 0.9 × len in front of the bus but has faded out by 0.8 ×
            // len, so its far edge does not show. Drawing it before the body hides where it
            // begins.
            c.Polygon([(x + len, fy - 3), (x + len * 1.9, fy - h * 0.5), (x + len * 1.9, ground + len * 0.05), (x + len, fy + 3)],
                Canvas.Linear(x + len, 0, x + len * 1.8, 0, Rgba.Hex(0xFFF4C8, 0.5), Rgba.Hex(0xFFF4C8, 0)));
        }

        // Roof unit, body, skirt and the coloured stripe.
        c.RoundRect(x + len * 0.12, top - len * 0.028, len * 0.42, len * 0.04, len * 0.014,
            Canvas.Vertical(top - len * 0.028, top, Rgba.Hex(0xE4E7EC), Rgba.Hex(0xA4AAB4)));
        c.RoundRect(x, top, len, h, len * 0.05, Canvas.Vertical(top, bottom, body.Lighter(0.2), body.Darker(0.12)));
        c.Fill(x, top, x + len, bottom, (px, py) => InBody(px, py) && py > bottom - h * 0.2, Canvas.Solid(body.Darker(0.35)));
        // The stripe lies just below the side windows, which end at 0.56 × h. The doors are
        // painted later and reach lower, so they interrupt it.
        c.Fill(x, top, x + len, bottom, (px, py) => InBody(px, py) && py > top + h * 0.62 && py < top + h * 0.69,
            Canvas.Solid(look.Stripe));
        c.Fill(x, top, x + len, bottom, (px, py) => InBody(px, py) && py < top + h * 0.05, Canvas.Solid(Rgba.White.WithAlpha(0.18)));

        // Glass: side windows, doors, the driver's window.
        double gTop = top + h * 0.12, gBottom = top + h * 0.56;
        // By night the glass is warm and lit from inside; by day it is dark blue. Windows and
        // doors share this paint, with the gradient running over the window height.
        Paint glass = look.Night
            ? Canvas.Vertical(gTop, gBottom, Rgba.Hex(0xFFEDB0), Rgba.Hex(0xF2B04A))
            : Canvas.Vertical(gTop, gBottom, Rgba.Hex(0x17304D), Rgba.Hex(0x4A8DB8));
        // Takes both ends as fractions of len from the rear: at len 200, 0.035 to 0.15 starts 7 in
        // and is 23 wide. The frame is a larger darker shape painted first, of which a 1.5 rim
        // stays visible. Night adds a passenger's head and shoulders, day a slanted reflection.
        void Window(double x0, double x1)
        {
            double wx = x + len * x0, ww = len * (x1 - x0);
            c.RoundRect(wx - 1.5, gTop - 1.5, ww + 3, gBottom - gTop + 3, len * 0.014, body.Darker(0.45));
            c.RoundRect(wx, gTop, ww, gBottom - gTop, len * 0.012, glass);
            if (look.Night)
            {
                double headR = (gBottom - gTop) * 0.16;
                c.Circle(wx + ww * 0.55, gBottom - headR * 1.6, headR, Rgba.Hex(0x5A3B22, 0.75));
                c.RoundRect(wx + ww * 0.55 - headR * 1.5, gBottom - headR * 0.9, headR * 3, headR * 1.2, headR * 0.6, Rgba.Hex(0x5A3B22, 0.75));
            }
            else
            {
                c.Polygon([(wx + ww * 0.15, gBottom), (wx + ww * 0.45, gTop), (wx + ww * 0.62, gTop), (wx + ww * 0.32, gBottom)],
                    Rgba.White.WithAlpha(0.16));
            }
        }
        void Door(double x0, double x1)
        {
            double dx = x + len * x0, dw = len * (x1 - x0), dBottom = bottom - h * 0.04;
            c.RoundRect(dx - 1.5, gTop - 1.5, dw + 3, dBottom - gTop + 1.5, len * 0.008, body.Darker(0.5));
            // The two leaves each give up 1 in the middle, so the dark frame shows through as the
            // line between them.
            c.Rect(dx, gTop, dw / 2 - 1, dBottom - gTop, glass);
            c.Rect(dx + dw / 2 + 1, gTop, dw / 2 - 1, dBottom - gTop, glass);
        }
        if (look.Coach)
        {
            // Seven edges make six windows. Each stops 0.012 short of the next edge to leave a
            // pillar, so the first runs from 0.035 to 0.148.
            double[] edges = [0.035, 0.16, 0.285, 0.41, 0.535, 0.66, 0.785];
            for (int i = 0; i + 1 < edges.Length; i++)
                Window(edges[i], edges[i + 1] - 0.012);
            Door(0.8, 0.88);
            Window(0.895, 0.985);
        }
        else
        {
            Window(0.035, 0.15); Window(0.162, 0.277); Window(0.289, 0.405);
            Door(0.42, 0.5);
            Window(0.515, 0.63); Window(0.642, 0.755);
            Door(0.77, 0.85);
            Window(0.865, 0.985);
        }

        // Destination sign over the front door, the fleet name on the side.
        double signX = x + len * 0.77, signW = len * 0.215, signY = top + h * 0.02, signH = h * 0.085;
        c.RoundRect(signX, signY, signW, signH, 2, Rgba.Hex(0x111318));
        // The letters fill 80% of the sign's height, but a cell is never under 0.8. At len 200 a
        // city bus would get 0.64, so 0.8 is used and the text is 5.6 high.
        double signCell = Math.Max(0.8, signH * 0.8 / 7);
        // The text is centred but not clipped. At len 200 the sign is 43 wide and holds nine
        // characters at cell 0.8 (42.4); a tenth would run over its ends.
        PixelFont.Draw(c, look.Sign, signX + (signW - PixelFont.Width(look.Sign, signCell)) / 2, signY + (signH - 7 * signCell) / 2,
            signCell, Canvas.Solid(Rgba.Hex(0xFFB52E)));
        double logoCell = Math.Max(1, h * 0.075 / 7);
        PixelFont.Draw(c, "BUSLINE", x + len * 0.05, top + h * 0.025, logoCell, Canvas.Solid(Rgba.White.WithAlpha(0.85)));

        // Lights, bumpers and a mirror.
        c.RoundRect(x + len * 0.972, bottom - h * 0.34, len * 0.026, h * 0.1, 2, Rgba.Hex(0xFFF6C8));
        if (look.Night)
            c.Glow(x + len * 0.985, bottom - h * 0.29, len * 0.09, Rgba.Hex(0xFFF4C8, 0.8));
        c.Rect(x + 1, bottom - h * 0.36, len * 0.012, h * 0.12, Rgba.Hex(0xE0302A));
        c.RoundRect(x - len * 0.006, bottom - h * 0.12, len * 0.04, h * 0.12, 2, Rgba.Hex(0x2A2D33));
        c.RoundRect(x + len * 0.966, bottom - h * 0.12, len * 0.04, h * 0.12, 2, Rgba.Hex(0x2A2D33));
        c.RoundRect(x + len * 0.995, top + h * 0.15, len * 0.018, h * 0.14, 2, Rgba.Hex(0x22252B));

        // Wheels in their arches.
        foreach (double at in new[] { 0.2, look.Coach ? 0.7 : 0.73 })
        {
            double wx = x + len * at, wy = ground - wheelR;
            // The dark arch is larger than the tyre and is limited to the body, so it does not
            // spill onto the road. The tyre has no such limit and reaches down to the ground.
            c.Circle(wx, wy, wheelR * 1.2, Canvas.Solid(Rgba.Hex(0x15161A)), InBody);
            c.Circle(wx, wy, wheelR, Canvas.Radial(wx, wy, wheelR, Rgba.Hex(0x2C2D33), Rgba.Hex(0x141417)));
            c.Circle(wx, wy, wheelR * 0.58, Canvas.Radial(wx - wheelR * 0.2, wy - wheelR * 0.2, wheelR * 0.8, Rgba.Hex(0xF0F1F4), Rgba.Hex(0x8A8E98)));
            c.Circle(wx, wy, wheelR * 0.2, Rgba.Hex(0x4E5159));
            for (int b = 0; b < 5; b++)
            {
                // Five wheel bolts 72 degrees apart; taking off a quarter turn puts the first at
                // the top, since y grows downwards.
                double a = b * Math.PI * 2 / 5 - Math.PI / 2;
                c.Circle(wx + Math.Cos(a) * wheelR * 0.38, wy + Math.Sin(a) * wheelR * 0.38, Math.Max(0.8, wheelR * 0.06), Rgba.Hex(0x5C606A));
            }
        }
    }

    /// <summary>A glossy rounded button with a label, centred on (cx, cy).</summary>
    public static void Button(Canvas c, double cx, double cy, double w, double h, string label, Rgba colour)
    {
        double x = cx - w / 2, y = cy - h / 2, r = h * 0.35;
        c.RoundRect(x + 2, y + 5, w, h, r, Rgba.Black.WithAlpha(0.3));
        // A darker copy 4 lower stays visible under the face and gives the button its thick edge.
        // The order shadow, edge, face, shine matters, as each covers part of the one before.
        c.RoundRect(x, y + 4, w, h, r, colour.Darker(0.4));
        c.RoundRect(x, y, w, h, r, Canvas.Vertical(y, y + h, colour.Lighter(0.25), colour.Darker(0.1)));
        c.RoundRect(x + r * 0.4, y + 2, w - r * 0.8, h * 0.42, r * 0.8, Rgba.White.WithAlpha(0.22));
        // The smaller of two limits wins: half the button's height or 80% of its width. On a 200
        // by 42 button "PLAY" is held to 3 by the height, while a label of 12 characters gets 160
        // / 71, about 2.25.
        double cell = Math.Min(h * 0.5 / 7, (w * 0.8) / PixelFont.Width(label, 1));
        PixelFont.Title(c, label, cx, cy - PixelFont.Height(cell) / 2, cell, Rgba.White, Rgba.Hex(0xE8F0FF), colour.Darker(0.55));
    }

    public static void Star(Canvas c, double cx, double cy, double r, Rgba colour)
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 10; i++)
        {
            // Even points lie on the outer radius and odd ones at 0.45r, 36 degrees apart, which
            // makes five tips. Starting at minus a quarter turn points one tip straight up.
            double a = -Math.PI / 2 + i * Math.PI / 5, rr = i % 2 == 0 ? r : r * 0.45;
            pts.Add((cx + Math.Cos(a) * rr, cy + Math.Sin(a) * rr));
        }
        c.Polygon(pts, Canvas.Vertical(cy - r, cy + r, colour.Lighter(0.3), colour.Darker(0.1)));
    }

    public static void Rating(Canvas c, double cx, double cy, double r)
    {
        // Centres are 2.3r apart with the third on cx: for r = 10 they fall at -46, -23, 0, 23 and
        // 46.
        for (int i = 0; i < 5; i++)
            Star(c, cx + (i - 2) * r * 2.3, cy, r, Rgba.Hex(0xFFC524));
    }

    /// <summary>A spiky badge with a word on it.</summary>
    public static void Burst(Canvas c, double cx, double cy, double r, string word, Rgba colour)
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 32; i++)
        {
            // The 32 points switch between r and 0.82r and so form 16 spikes. The extra 0.1
            // radians tilts the badge a little.
            double a = i * Math.PI / 16 + 0.1, rr = i % 2 == 0 ? r : r * 0.82;
            pts.Add((cx + Math.Cos(a) * rr, cy + Math.Sin(a) * rr));
        }
        c.Polygon(pts, Canvas.Radial(cx - r * 0.3, cy - r * 0.3, r * 1.5, colour.Lighter(0.3), colour.Darker(0.2)));
        // Fits the word to 1.3r across: for r = 60, "FREE" is 23 cells wide and gets 78 / 23,
        // about 3.4. The word must not be empty, as its width is the divisor. Shorter words come
        // out taller.
        double cell = r * 1.3 / PixelFont.Width(word, 1);
        PixelFont.Title(c, word, cx, cy - PixelFont.Height(cell) / 2, cell, Rgba.White, Rgba.Hex(0xFFF1C0), colour.Darker(0.6));
    }

    public static void Coin(Canvas c, double cx, double cy, double r)
    {
        c.Circle(cx + r * 0.08, cy + r * 0.12, r, Rgba.Hex(0x8A5A00));
        c.Circle(cx, cy, r, Canvas.Radial(cx - r * 0.35, cy - r * 0.35, r * 1.6, Rgba.Hex(0xFFF1A0), Rgba.Hex(0xE2A100)));
        // The inner disc has its bright spot at the lower right, opposite to the outer one, so the
        // face looks sunk inside a raised rim.
        c.Circle(cx, cy, r * 0.78, Canvas.Radial(cx + r * 0.3, cy + r * 0.3, r * 1.4, Rgba.Hex(0xFFE066), Rgba.Hex(0xC98A00)));
        double cell = r * 1.05 / 7;
        PixelFont.Draw(c, "$", cx - PixelFont.Width("$", cell) / 2, cy - PixelFont.Height(cell) / 2, cell, Canvas.Solid(Rgba.Hex(0x9A6500)));
    }

    /// <summary>Light rays from a centre, for the prize pictures.</summary>
    public static void Rays(Canvas c, double cx, double cy, int count, Rgba colour)
    {
        // Width plus height is longer than the canvas diagonal, so from a centre on the canvas the
        // ray corners lie beyond its edges.
        double reach = c.Width + c.Height;
        for (int i = 0; i < count; i++)
        {
            // Each ray fills half of its share of the circle: with count 12 they start every 30
            // degrees and are 15 wide. A count of zero skips the loop and draws nothing.
            double a0 = i * Math.PI * 2 / count, a1 = a0 + Math.PI / count;
            c.Polygon([(cx, cy), (cx + Math.Cos(a0) * reach, cy + Math.Sin(a0) * reach), (cx + Math.Cos(a1) * reach, cy + Math.Sin(a1) * reach)],
                Canvas.Radial(cx, cy, c.Width * 0.7, colour, colour.WithAlpha(0)));
        }
    }
}
