/*
 * Paints a city model into an in-memory RGB buffer and writes that buffer out as a PNG, encoding
 * the file format by hand. MaybeWrite chooses the views, one of the whole town and one close-up
 * per junction kind, and Draw renders each with its own TownSketch. Draw paints from back to
 * front, so a later layer covers an earlier one and the order of its loops is what keeps lanes
 * visible above asphalt. Lines and polylines become thin quads, so Fill alone rasterises shapes.
 * Save comes last: it compresses the finished rows and frames them with Chunk.
 */
using System.IO.Compression;
using System.Numerics;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;

namespace Busline.Game.Tests.City;

/// <summary>
/// A town seen from above, as a PNG: land, water, blocks, plots, pavements, roads, lanes,
/// connectors, stop lines and optionally a route. For looking at a town while editing it: set
/// BUSLINE_CITY_SKETCH to a folder and run the city tests.
/// </summary>
internal sealed class TownSketch
{
    /// <summary>
    /// Picture size in pixels. The buffer holds three bytes per pixel, row after row from the top,
    /// so pixel (x, y) starts at (y * _w + x) * 3.
    /// </summary>
    private readonly int _w, _h;
    private readonly byte[] _rgb;
    /// <summary>
    /// World corner that lands on pixel (0, 0). Its Y holds a world Z, because the view looks
    /// straight down and height is dropped.
    /// </summary>
    private readonly Vector2 _min;
    private readonly float _scale;

    private TownSketch(Vector2 min, Vector2 max, float scale)
    {
        _min = min;
        _scale = scale;
        // Rounded up so a partly covered last column or row still gets pixels: 100.3 units at
        // scale 1.2 is 120.36, which gives 121.
        _w = (int)MathF.Ceiling((max.X - min.X) * scale);
        _h = (int)MathF.Ceiling((max.Y - min.Y) * scale);
        _rgb = new byte[_w * _h * 3];
    }

    /// <summary>Writes the sketches to the folder named by BUSLINE_CITY_SKETCH, if it is set.</summary>
    public static void MaybeWrite(CityModel city, string name, Route? route = null)
    {
        if (Environment.GetEnvironmentVariable("BUSLINE_CITY_SKETCH") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        Draw(city, Path.Combine(folder, name + ".png"), 1.2f, null, null, route);
        // A close look at the first junction of each kind.
        foreach (var kind in new[] { JunctionKind.Crossing, JunctionKind.Roundabout })
        {
            // A four-armed junction shows the most, so it is preferred; otherwise the first of
            // that kind is taken, and a town without the kind gets no close-up.
            var j = city.Junctions.FirstOrDefault(j => j.Kind == kind && j.Arms.Count == 4) ?? city.Junctions.FirstOrDefault(j => j.Kind == kind);
            if (j == null) continue;
            var c = new Vector2(j.Centre.X, j.Centre.Z);
            // The window reaches 60 units to each side of the centre, so at 8 pixels per unit the
            // picture is 960 by 960.
            Draw(city, Path.Combine(folder, $"{name}-{kind.ToString().ToLowerInvariant()}.png"), 8f, c - new Vector2(60f), c + new Vector2(60f), route);
        }
    }

    public static void Draw(CityModel city, string file, float scale, Vector2? from, Vector2? to, Route? route)
    {
        var min = from ?? new Vector2(city.BoundsMin.X, city.BoundsMin.Z);
        var max = to ?? new Vector2(city.BoundsMax.X, city.BoundsMax.Z);
        var s = new TownSketch(min, max, scale);
        s.Clear(0x8d, 0x9a, 0x7c);
        foreach (var b in city.Blocks)
            s.Fill(b.Outline, b.Use switch { AreaKind.Park => (0x5f, 0x9e, 0x4f), AreaKind.Square => (0xd8, 0xcf, 0xb8), AreaKind.Empty => (0xa8, 0xa0, 0x80), _ => (0xc9, 0xbf, 0xa5) });
        foreach (var a in city.Areas)
            s.Fill(a.Outline, a.Kind switch { AreaKind.Water => (0x3b, 0x6e, 0xa8), AreaKind.Park => (0x5f, 0x9e, 0x4f), _ => (0xd8, 0xcf, 0xb8) });
        // The low five bits of the seed shift red between 0x70 and 0x8f, and the next five shift
        // green between 0x62 and 0x81. Neighbouring plots can thus be told apart, and a plot keeps
        // its colour from run to run.
        foreach (var p in city.Plots)
            s.Fill(p.Footprint, ((byte)(0x70 + (p.Seed & 0x1f)), (byte)(0x62 + (p.Seed >> 5 & 0x1f)), 0x5a));
        // Marks the edge between the first two footprint corners. It runs as a second pass so that
        // the fill of a later plot cannot cover the mark of an earlier one.
        foreach (var p in city.Plots)
            s.Line(p.Footprint[0], p.Footprint[1], 0.8f, (0xff, 0xe0, 0x90));
        // The left edge followed by the reversed right edge walks once around the road. Without
        // the reversal the ring would cross itself and fill as a bow tie.
        foreach (var r in city.Roads)
            s.Fill(r.LeftPavementEdge.Concat(r.RightPavementEdge.Reverse()).ToArray(), (0xb4, 0xb4, 0xb0));
        foreach (var j in city.Junctions)
            foreach (var c in j.PavementCorners) s.Fill(c, (0xb4, 0xb4, 0xb0));
        foreach (var r in city.Roads)
            s.Fill(r.LeftKerb.Concat(r.RightKerb.Reverse()).ToArray(), (0x4a, 0x4a, 0x50));
        foreach (var j in city.Junctions)
        {
            // The outline goes first and the island over it; swapped, the asphalt would hide the
            // island.
            s.Fill(j.Outline, (0x52, 0x52, 0x58));
            if (j.Island.Count > 0) s.Fill(j.Island, (0x5f, 0x9e, 0x4f));
        }
        foreach (var q in city.Quays) s.Polyline(q.Points, 1.2f, (0x20, 0x20, 0x20));
        foreach (var r in city.Roads)
            s.Polyline(r.CentreLine, 0.3f, (0xe8, 0xe8, 0xe8));
        foreach (LanePath lane in city.Lanes)
        {
            var colour = lane.IsConnector ? ((byte)0xf0, (byte)0xc8, (byte)0x30) : ((byte)0x80, (byte)0xc0, (byte)0xff);
            s.Polyline(lane.Points, lane.IsConnector ? 0.25f : 0.35f, colour);
            // A tick at each lane's start shows which way it runs.
            if (!lane.IsConnector)
            {
                var p = lane.PointAt(6f);
                var t = lane.TangentAt(6f);
                var side = new Vector3(-t.Z, 0f, t.X);
                // The tick runs from the point at 6 to a spot 2 back and 1 sideways, like half an
                // arrowhead. For a tangent of (0, 0, 1) the side is (-1, 0, 0), so the tick trails
                // towards lower Z and lower X.
                s.Line(p, p - t * 2f + side * 1f, 0.3f, colour);
            }
        }
        foreach (var j in city.Junctions)
            foreach (var arm in j.Arms)
            {
                var l = arm.StopLine;
                // Half the width to either side of the centre gives the full stop line, provided
                // Across has unit length.
                s.Line(l.Centre - l.Across * (l.Width / 2f), l.Centre + l.Across * (l.Width / 2f), 0.5f, (0xff, 0xff, 0xff));
            }
        if (route != null) s.Polyline(route.Points, 1.2f, (0xe0, 0x30, 0xc0));
        s.Save(file);
    }

    private void Clear(byte r, byte g, byte b)
    {
        for (int i = 0; i < _rgb.Length; i += 3) { _rgb[i] = r; _rgb[i + 1] = g; _rgb[i + 2] = b; }
    }

    /// <summary>
    /// World X becomes the column and world Z the row, so a larger Z lies lower in the picture.
    /// With a minimum X of -50 and scale 1.2, X = 0 falls on column 60. Results may lie outside the
    /// picture; Fill clips them.
    /// </summary>
    private Vector2 Px(Vector3 p) => new((p.X - _min.X) * _scale, (p.Z - _min.Y) * _scale);

    /// <summary>
    /// Scanline fill by the even-odd rule: for each pixel row it collects where the ring's edges
    /// cross the row's middle, sorts those positions and paints between pairs. The ring closes
    /// itself from last point to first, may be concave and may wind either way. Fewer than three
    /// points paint nothing.
    /// </summary>
    private void Fill(IReadOnlyList<Vector3> ring, (byte R, byte G, byte B) c)
    {
        var pts = ring.Select(Px).ToArray();
        if (pts.Length < 3) return;
        float y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)y0); y <= Math.Min(_h - 1, (int)y1); y++)
        {
            float yc = y + 0.5f;
            xs.Clear();
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i];
                var b = pts[j];
                // Counting an end only when strictly above yc makes a corner shared by two edges
                // count consistently, which keeps the number of crossings even. A horizontal edge
                // fails the test too, so the division never meets equal Y values.
                if ((a.Y > yc) != (b.Y > yc)) xs.Add(a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(_w, (int)MathF.Round(xs[k + 1])); x++)
                {
                    int o = (y * _w + x) * 3;
                    _rgb[o] = c.R; _rgb[o + 1] = c.G; _rgb[o + 2] = c.B;
                }
        }
    }

    private void Line(Vector3 a, Vector3 b, float width, (byte, byte, byte) c)
    {
        var d = b - a;
        // A segment shorter than about 0.0001 has no usable direction, and normalising a zero
        // vector would give NaN corners.
        if (d.LengthSquared() < 1e-8f) return;
        // Half the width, but at least half a pixel, so thin lines survive at small scales. At 1.2
        // pixels per unit a 0.3 wide line has a half width of 0.15, which is raised to about 0.42.
        var n = Vector3.Normalize(new Vector3(-d.Z, 0f, d.X)) * MathF.Max(width / 2f, 0.5f / _scale);
        Fill(new[] { a - n, b - n, b + n, a + n }, c);
    }

    private void Polyline(IReadOnlyList<Vector3> points, float width, (byte, byte, byte) c)
    {
        // The path stays open, and fewer than two points draw nothing.
        for (int i = 0; i + 1 < points.Count; i++) Line(points[i], points[i + 1], width, c);
    }

    private void Save(string file)
    {
        using var raw = new MemoryStream();
        // Closing the compressor writes the end of the zlib data, so this using must finish before
        // raw is read below; leaveOpen keeps raw usable after that.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < _h; y++)
            {
                // PNG wants a filter type in front of each row; 0 means the bytes follow
                // unfiltered.
                z.WriteByte(0);
                z.Write(_rgb, y * _w * 3, _w * 3);
            }
        using var png = File.Create(file);
        png.Write(new byte[] { 0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a });
        var header = new byte[13];
        BigEndian(header, 0, _w);
        BigEndian(header, 4, _h);
        // Eight bits per channel and colour type 2, plain RGB, which must match the three bytes
        // per pixel in the buffer. The remaining three bytes stay zero: standard compression,
        // standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 960 is 0x3C0 and is written as 00 00 03 C0.
    /// </summary>
    private static void BigEndian(byte[] into, int at, int v)
    {
        into[at] = (byte)(v >> 24); into[at + 1] = (byte)(v >> 16); into[at + 2] = (byte)(v >> 8); into[at + 3] = (byte)v;
    }

    /// <summary>
    /// Writes length, four-letter type, data and checksum. The length counts the data alone, while
    /// the checksum covers type and data but not the length, hence the start at offset 4.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xffffffff;
        foreach (var b in head.AsSpan(4).ToArray().Concat(data)) crc = Crc[(crc ^ b) & 0xff] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, (int)(crc ^ 0xffffffff));
        s.Write(tail);
    }

    /// <summary>
    /// Lookup table for the CRC-32 that PNG uses: entry n is the remainder after feeding the eight
    /// bits of n, lowest bit first, so Chunk can advance a whole byte per step.
    /// </summary>
    private static readonly uint[] Crc = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();
}
