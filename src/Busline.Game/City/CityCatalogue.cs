/*
 * Turns a theme's town file, JSON text, into a city model and reports the first fault found as an
 * exception naming the file, the element and the field. CityCatalogue.Parse drives it:
 * TownReader.Read deserializes the text into the nullable Doc classes, checks the values through
 * one Checker and returns a TownSpec, which CityBuilder.Build makes into the model. The order
 * inside Read matters, because bounds come before the points that must lie in them, road types and
 * junctions before the roads that name them, and the town's block fill before the areas that
 * borrow from it. One set of ids is shared by the element lists, so a road and a junction can't
 * have the same id. When the JSON itself can't be deserialized, Locate turns the reader's path
 * into the same element and field wording.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Busline.Game.City;

/// <summary>A town file that is wrong: which file, which road, junction or other element, which field, and what is wrong.</summary>
public sealed class CityDataException(string file, string? element, string? field, string problem)
    : Exception($"{file}{(element != null ? $", {element}" : "")}{(field != null ? $", {field}" : "")}: {problem}")
{
    public string File { get; } = file;
    /// <summary>Such as "road r12", "junction J3", "area park", "bounds"; null for the file as a whole.</summary>
    public string? Element { get; } = element;
    /// <summary>
    /// A path inside the element where the fault lies deeper, such as "via[0].radius"; null when
    /// the element itself is at fault.
    /// </summary>
    public string? Field { get; } = field;
}

/// <summary>The two themes' towns, read from the game's embedded town files, checked and built once each.</summary>
public static class CityCatalogue
{
    private static readonly ThemeFiles<CityModel> Files = new("Busline.Game.Content.Cities.", FileOf, Parse,
        file => new CityDataException(file, null, null, "the town file is not in the game"));

    /// <summary>The resource name of a theme's town file: the night city for "Theme1", the day town for "Theme2".</summary>
    public static string FileOf(string theme) => theme switch
    {
        "Theme1" => "night.json",
        "Theme2" => "day.json",
        _ => throw new ArgumentException($"no town for theme '{theme}'", nameof(theme)),
    };

    /// <summary>A theme's town, built on first use; a broken file fails with a <see cref="CityDataException"/> every time it is asked for.</summary>
    public static CityModel For(string theme) => Files.For(theme);

    /// <summary>Puts <paramref name="text"/> in place of a theme's town file until set back to null; the theme is built afresh on its next use.</summary>
    internal static void SetOverride(string theme, string? text) => Files.SetOverride(theme, text);

    /// <summary>Reads, checks and builds a town file's text.</summary>
    public static CityModel Parse(string file, string text, string theme)
    {
        // Read throws on the first bad value, so Build starts from numbers already in range and
        // from roads whose two ends name existing junctions.
        var spec = TownReader.Read(file, text, theme);
        return CityBuilder.Build(file, theme, spec);
    }
}

// ---------------------------------------------------------------- the file as read

internal sealed class TownDoc
{
    /// <summary>
    /// Properties here and in the other Doc classes are nullable so that a value left out can be
    /// told from a zero or an empty one; Read then decides whether that is a fault or takes a
    /// default.
    /// </summary>
    public string? Theme { get; init; }
    public string? Name { get; init; }
    public BoundsDoc? Bounds { get; init; }
    /// <summary>
    /// Keyed by the type's name, which a road repeats in its own "type"; a null value gets through
    /// deserializing and is refused in Read.
    /// </summary>
    public Dictionary<string, RoadTypeDoc?>? RoadTypes { get; init; }
    public JunctionDoc?[]? Junctions { get; init; }
    public RoadDoc?[]? Roads { get; init; }
    public FillDoc? Blocks { get; init; }
    public AreaDoc?[]? Areas { get; init; }
    public PlotDoc?[]? Plots { get; init; }
    public QuayDoc?[]? Quays { get; init; }
}

internal sealed class BoundsDoc
{
    public float[]? Min { get; init; }
    public float[]? Max { get; init; }
}

/// <summary>
/// Left open for RoadDoc to derive from, so a road can give the same four values itself. A type may
/// leave some out; that matters only to a road which doesn't give them either.
/// </summary>
internal class RoadTypeDoc
{
    public int? Lanes { get; init; }
    public float? LaneWidth { get; init; }
    public float? SpeedLimit { get; init; }
    public float? Pavement { get; init; }
}

/// <summary>
/// A value the road gives itself wins over the one from its type: with "lanes": 2 on the road and 1
/// on the type, the road gets 2.
/// </summary>
internal sealed class RoadDoc : RoadTypeDoc
{
    public string? Id { get; init; }
    public string? Name { get; init; }
    public string? Type { get; init; }
    public string? From { get; init; }
    public string? To { get; init; }
    public ViaDoc?[]? Via { get; init; }
}

internal sealed class ViaDoc
{
    public float[]? At { get; init; }
    public float? Radius { get; init; }
}

/// <summary>
/// RingWidth, Radius and SpeedLimit are refused on a crossing, while Setback may be given for
/// either kind.
/// </summary>
internal sealed class JunctionDoc
{
    public string? Id { get; init; }
    public float[]? At { get; init; }
    public string? Kind { get; init; }
    public float? Radius { get; init; }
    public float? RingWidth { get; init; }
    public float? Setback { get; init; }
    public float? SpeedLimit { get; init; }
}

/// <summary>
/// Serves both as the town's "blocks", where the four fields must be given, and as the base of an
/// area, where missing ones come from the town.
/// </summary>
internal class FillDoc
{
    public string? Style { get; init; }
    public float[]? Height { get; init; }
    public float[]? Frontage { get; init; }
    public float[]? Depth { get; init; }
}

/// <summary>
/// The inherited fill fields are allowed only when Kind is "buildings".
/// </summary>
internal sealed class AreaDoc : FillDoc
{
    public string? Id { get; init; }
    public string? Kind { get; init; }
    public float[]? At { get; init; }
    public float[][]? Outline { get; init; }
}

internal sealed class PlotDoc
{
    public string? Id { get; init; }
    public float[][]? Footprint { get; init; }
    public float[]? Height { get; init; }
    public string? Style { get; init; }
}

internal sealed class QuayDoc
{
    public string? Id { get; init; }
    public float[][]? Line { get; init; }
}

// ---------------------------------------------------------------- the file as checked

internal sealed record JunctionSpec(string Id, JunctionKind Kind, Vector2 At, float RingRadius, float RingWidth, float? Setback, float SpeedLimit);

/// <summary>
/// Via and Radii run in parallel: Radii[i] is the bend radius at Via[i], and both are empty for a
/// road without via points. From and To are junction ids and differ from each other.
/// </summary>
internal sealed record RoadSpec(string Id, string Name, string From, string To, Vector2[] Via, float[] Radii, int Lanes, float LaneWidth, float SpeedLimit, float Pavement);

internal sealed record FillSpec(string Style, float MinHeight, float MaxHeight, float MinFrontage, float MaxFrontage, float MinDepth, float MaxDepth);

/// <summary>
/// Exactly one of At and Outline is set. Water has an Outline, buildings and empty land have At,
/// and parks and squares may have either; Fill is set for buildings and null otherwise.
/// </summary>
internal sealed record AreaSpec(string Id, AreaKind Kind, Vector2? At, Vector2[]? Outline, FillSpec? Fill);

/// <summary>
/// Footprint runs counter-clockwise and its first edge is the plot's front, which Checker.Ring
/// keeps in place even when it turns the polygon round.
/// </summary>
internal sealed record PlotSpec(string Id, Vector2[] Footprint, float MinHeight, float MaxHeight, string Style);

/// <summary>
/// An open line of two or more points, with neighbours at least 0.5 m apart.
/// </summary>
internal sealed record QuaySpec(string Id, Vector2[] Line);

internal sealed record TownSpec(
    string Name, Vector2 Min, Vector2 Max, JunctionSpec[] Junctions, RoadSpec[] Roads, FillSpec Blocks,
    AreaSpec[] Areas, PlotSpec[] Plots, QuaySpec[] Quays);

/// <summary>Reads a town file and checks every value in it on its own; <see cref="CityBuilder"/> checks how they fit together.</summary>
internal static class TownReader
{
    // The ranges a town's values must lie in. They keep typos out of the geometry: a lane 40 m
    // wide or a town 1e30 m across is a mistake, not a town.
    public const float MaxCoordinate = 10000f, MinTownSize = 200f, MaxTownSize = 8000f;
    public const int MaxLanes = 3;
    /// <summary>
    /// Lengths in these ranges are in metres and speeds in km/h, and both ends of a range are
    /// allowed.
    /// </summary>
    public const float MinLaneWidth = 2.75f, MaxLaneWidth = 4.5f;
    public const float MinSpeed = 10f, MaxSpeed = 120f;
    public const float MinPavement = 1.5f, MaxPavement = 8f;
    /// <summary>
    /// The lower end for a bend is 0.01 m, written where via points are read, so a radius of zero
    /// is refused.
    /// </summary>
    public const float MaxBendRadius = 5000f;
    /// <summary>
    /// The default must itself lie within the ring width range, since it is used without going
    /// through the check.
    /// </summary>
    public const float MinRingRadius = 8f, MaxRingRadius = 60f, MinRingWidth = 4f, MaxRingWidth = 10f, DefaultRingWidth = 6f;
    public const float MinSetback = 5f, MaxSetback = 80f;
    public const float MinHeight = 2f, MaxHeight = 300f;
    public const float MinFrontage = 6f, MaxFrontage = 120f, MinDepth = 6f, MaxDepth = 80f;
    /// <summary>
    /// MaxElements holds for each list by itself, not for their sum. MaxPoints also bounds the work
    /// in Ring, which compares pairs of edges: 2000 points make 1,997,000 pairs.
    /// </summary>
    public const int MaxPoints = 2000, MaxElements = 5000;
    /// <summary>
    /// A constant because Cut uses it as a parameter's default value.
    /// </summary>
    private const int ShownChars = DataText.ShownChars;

    /// <summary>
    /// One letter or digit, then up to 31 more characters that may also be '_' or '-', so "r-12"
    /// passes and "-r12" doesn't.
    /// </summary>
    private static readonly Regex IdPattern = new(@"^[A-Za-z0-9][A-Za-z0-9_\-]{0,31}$", RegexOptions.CultureInvariant);
    private static readonly Regex StylePattern = new(@"^[a-z][a-z0-9\-]{0,23}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Takes "$.roads[3].via[0].radius" apart into "roads", "3" and "via[0].radius". Nine digits at
    /// most keep the index within an int, and Singleline lets the rest hold line breaks.
    /// </summary>
    private static readonly Regex ListPath = new(@"^\$\.(junctions|roads|areas|plots|quays)\[(\d{1,9})\]\.?(.*)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline);
    /// <summary>
    /// Takes "$.roadTypes.main.lanes" apart into "main" and "lanes". A name the reader writes in
    /// brackets, as it does for one with a dot in it, doesn't match and is left to the last line of
    /// Locate.
    /// </summary>
    private static readonly Regex TypePath = new(@"^\$\.roadTypes\.([^.\[]*)\.?(.*)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline);

    public static TownSpec Read(string file, string text, string theme)
    {
        TownDoc? doc;
        try { doc = JsonSerializer.Deserialize<TownDoc>(text, DataText.Json); }
        catch (JsonException e)
        {
            // The exception knows only a position such as roads[3], so the text is parsed again to
            // look up that element's id.
            var (element, field) = Locate(text, e.Path);
            throw new CityDataException(file, element, field, DataText.Brief(e, "town"));
        }
        var c = new Checker(file);
        // JSON text that is just "null" ends up here; text with nothing in it already failed above
        // as a JsonException.
        if (doc == null) throw c.Fail(null, null, "the file is empty");
        if (doc.Theme == null) throw c.Fail(null, "theme", $"is missing, expected '{theme}'");
        // Catches a town file put in the other theme's place before the rest of it is looked at.
        if (doc.Theme != theme) throw c.Fail(null, "theme", $"says '{Cut(doc.Theme)}', expected '{theme}'");

        var bounds = doc.Bounds ?? throw c.Fail("bounds", null, "is missing; a town has bounds { min, max }");
        // Bounds can't be checked against themselves, so null is passed for both and only the
        // coordinate limit holds.
        var min = c.Point("bounds", "min", bounds.Min, null, null);
        var max = c.Point("bounds", "max", bounds.Max, null, null);
        var size = max - min;
        // Also refuses min and max given the wrong way round, as the size is then negative.
        // Written as a negated "within", so a NaN would fail too.
        if (!(size.X >= MinTownSize && size.Y >= MinTownSize && size.X <= MaxTownSize && size.Y <= MaxTownSize))
            throw c.Fail("bounds", "max", $"makes the town {Num(size.X)} × {Num(size.Y)} m; each side is {Num(MinTownSize)}..{Num(MaxTownSize)} m");
        // Points and Ring read these two, so they must be set before the first outline, footprint
        // or quay line is checked.
        c.Min = min;
        c.Max = max;

        // Ordinal comparison makes names case-sensitive: a road of type "Main" doesn't find
        // "main".
        var types = new Dictionary<string, RoadTypeDoc>(StringComparer.Ordinal);
        foreach (var (name, type) in doc.RoadTypes ?? new())
        {
            // Cut here because the name hasn't been checked yet and may be of any length.
            string element = $"road type {Cut(name)}";
            if (!IdPattern.IsMatch(name)) throw c.Fail(element, null, "a road type's name is 1 to 32 letters, digits, '-' or '_'");
            types[name] = type ?? throw c.Fail(element, null, "is null; a road type is an object");
            // Only values that are given are checked; one left out is no fault until a road needs
            // it.
            if (type.Lanes != null) c.Range(element, "lanes", type.Lanes.Value, 1, MaxLanes);
            c.Optional(element, "laneWidth", type.LaneWidth, MinLaneWidth, MaxLaneWidth, " m");
            c.Optional(element, "speedLimit", type.SpeedLimit, MinSpeed, MaxSpeed, " km/h");
            c.Optional(element, "pavement", type.Pavement, MinPavement, MaxPavement, " m");
        }

        var junctions = new List<JunctionSpec>();
        // Passed to the five Elements calls below, so an id used for a junction can't be used
        // again for a road, area, plot or quay.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (j, id, element) in c.Elements("junctions", "junction", doc.Junctions, 3, ids, j => j.Id))
        {
            var at = c.Point(element, "at", j.At, min, max);
            var kind = j.Kind switch
            {
                null or "crossing" => JunctionKind.Crossing,
                "roundabout" => JunctionKind.Roundabout,
                _ => throw c.Fail(element, "kind", $"'{Cut(j.Kind)}' is not 'crossing' or 'roundabout'"),
            };
            // A crossing keeps these values: no radius, no ring, and a speed of 30 in its spec.
            // For a roundabout the 30 is the default when the file gives no limit.
            float radius = 0f, ringWidth = 0f, speed = 30f;
            if (kind == JunctionKind.Roundabout)
            {
                radius = c.Required(element, "radius", j.Radius, MinRingRadius, MaxRingRadius, " m");
                ringWidth = j.RingWidth == null ? DefaultRingWidth : c.Required(element, "ringWidth", j.RingWidth, MinRingWidth, MaxRingWidth, " m");
                speed = j.SpeedLimit == null ? speed : c.Required(element, "speedLimit", j.SpeedLimit, MinSpeed, MaxSpeed, " km/h");
            }
            else
            {
                if (j.Radius != null) throw c.Fail(element, "radius", "only a roundabout has a radius");
                if (j.RingWidth != null) throw c.Fail(element, "ringWidth", "only a roundabout has a ring");
                if (j.SpeedLimit != null) throw c.Fail(element, "speedLimit", "a crossing takes its roads' speed limits");
            }
            // Stays null in the spec when not given, as there is no default here.
            c.Optional(element, "setback", j.Setback, MinSetback, MaxSetback, " m");
            junctions.Add(new JunctionSpec(id, kind, at, radius, ringWidth, j.Setback, speed));
        }

        var roads = new List<RoadSpec>();
        // Kept apart from ids, which by now also collects road ids; looking there would let a road
        // name another road as its end.
        var junctionIds = new HashSet<string>(junctions.Select(j => j.Id), StringComparer.Ordinal);
        foreach (var (r, id, element) in c.Elements("roads", "road", doc.Roads, 3, ids, r => r.Id))
        {
            RoadTypeDoc? type = null;
            if (r.Type != null && !types.TryGetValue(r.Type, out type))
                throw c.Fail(element, "type", $"'{Cut(r.Type)}' is not one of the town's road types");
            string from = c.JunctionRef(element, "from", r.From, junctionIds);
            string to = c.JunctionRef(element, "to", r.To, junctionIds);
            // A loop back to the same junction is refused even when via points would give it a
            // length.
            if (from == to) throw c.Fail(element, "to", $"is '{to}' as is 'from'; a road joins two junctions");
            // The road's own value comes first, then its type's; type is null when the road names
            // none. The range check after it is needed because the road's own number hasn't been
            // checked yet.
            int lanes = r.Lanes ?? type?.Lanes ?? throw c.Fail(element, "lanes", "is missing, and no road type gives it");
            c.Range(element, "lanes", lanes, 1, MaxLanes);
            float laneWidth = c.Required(element, "laneWidth", r.LaneWidth ?? type?.LaneWidth, MinLaneWidth, MaxLaneWidth, " m");
            float speed = c.Required(element, "speedLimit", r.SpeedLimit ?? type?.SpeedLimit, MinSpeed, MaxSpeed, " km/h");
            float pavement = c.Required(element, "pavement", r.Pavement ?? type?.Pavement, MinPavement, MaxPavement, " m");
            var via = c.List(element, "via", r.Via, 0);
            var points = new Vector2[via.Length];
            var radii = new float[via.Length];
            for (int v = 0; v < via.Length; v++)
            {
                var p = via[v] ?? throw c.Fail(element, $"via[{v}]", "is null; a via point is { at, radius }");
                points[v] = c.Point(element, $"via[{v}].at", p.At, min, max);
                // The radius has no default: a via point without one is refused.
                radii[v] = c.Required(element, $"via[{v}].radius", p.Radius, 0.01f, MaxBendRadius, " m");
            }
            string name = r.Name == null ? id : c.Text(element, "name", r.Name, 40);
            roads.Add(new RoadSpec(id, name, from, to, points, radii, lanes, laneWidth, speed, pavement));
        }

        // With no defaults to fall back on, the town's fill must give style, height, frontage and
        // depth; its result then serves as the defaults for areas.
        var blocks = c.Fill("blocks", doc.Blocks ?? throw c.Fail("blocks", null, "is missing; it says how blocks are filled"), null);

        var areas = new List<AreaSpec>();
        foreach (var (a, id, element) in c.Elements("areas", "area", doc.Areas, 0, ids, a => a.Id))
        {
            var kind = a.Kind switch
            {
                "park" => AreaKind.Park,
                "square" => AreaKind.Square,
                "water" => AreaKind.Water,
                "buildings" => AreaKind.Buildings,
                "empty" => AreaKind.Empty,
                null => throw c.Fail(element, "kind", "is missing; 'park', 'square', 'water', 'buildings' or 'empty'"),
                _ => throw c.Fail(element, "kind", $"'{Cut(a.Kind)}' is not 'park', 'square', 'water', 'buildings' or 'empty'"),
            };
            // The two null tests are equal when both are given or both are missing, and those are
            // the two cases to refuse.
            if ((a.At == null) == (a.Outline == null)) throw c.Fail(element, "at", "an area has either 'at' (a block) or 'outline', not both or neither");
            Vector2? at = a.At == null ? null : c.Point(element, "at", a.At, min, max);
            Vector2[]? outline = a.Outline == null ? null : c.Ring(element, "outline", a.Outline);
            // The pattern groups as "kind is (Buildings or Empty)", so both kinds are refused only
            // when there is an outline.
            if (outline != null && kind is AreaKind.Buildings or AreaKind.Empty)
                throw c.Fail(element, "outline", "buildings and empty land are whole blocks: give 'at'");
            if (at != null && kind == AreaKind.Water) throw c.Fail(element, "at", "water is drawn with an 'outline'");
            bool fills = a.Style != null || a.Height != null || a.Frontage != null || a.Depth != null;
            if (fills && kind != AreaKind.Buildings) throw c.Fail(element, a.Style != null ? "style" : "height", "only a 'buildings' area says how it is built");
            // An area giving just "height": [10, 20] is built to that height with the town's
            // style, frontage and depth.
            var fill = kind == AreaKind.Buildings ? c.Fill(element, a, blocks) : null;
            areas.Add(new AreaSpec(id, kind, at, outline, fill));
        }

        var plots = new List<PlotSpec>();
        foreach (var (p, id, element) in c.Elements("plots", "plot", doc.Plots, 0, ids, p => p.Id))
        {
            var footprint = c.Ring(element, "footprint", p.Footprint);
            var (lo, hi) = c.Pair(element, "height", p.Height, MinHeight, MaxHeight, " m");
            string style = c.Style(element, "style", p.Style);
            plots.Add(new PlotSpec(id, footprint, lo, hi, style));
        }

        var quays = new List<QuaySpec>();
        foreach (var (q, id, element) in c.Elements("quays", "quay", doc.Quays, 0, ids, q => q.Id))
        {
            var line = c.Points(element, "line", q.Line, 2);
            quays.Add(new QuaySpec(id, line));
        }

        // The theme's own name stands in when the town has none.
        string townName = doc.Name == null ? theme : c.Text(null, "name", doc.Name, 40);
        return new TownSpec(townName, min, max, junctions.ToArray(), roads.ToArray(), blocks, areas.ToArray(), plots.ToArray(), quays.ToArray());
    }

    /// <summary>The checks every field goes through, each naming the file, the element and the field when it fails.</summary>
    private sealed class Checker(string file)
    {
        /// <summary>
        /// Null until Read has checked the bounds. Point takes its limits as arguments instead, so
        /// that it can also be used for the bounds themselves.
        /// </summary>
        public Vector2? Min, Max;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw" and the
        /// compiler sees that the path ends there.
        /// </summary>
        public CityDataException Fail(string? element, string? field, string problem) => new(file, element, field, problem);

        /// <summary>
        /// Until the id is known to be well formed, a fault is placed by position, such as
        /// "roads[3]"; a repeated id is then named by itself, as "road r4". Adds the id to seen.
        /// </summary>
        public string Id(string what, string place, string? id, HashSet<string> seen)
        {
            if (id == null) throw Fail(place, "id", $"is missing; every {what} has an id");
            if (!IdPattern.IsMatch(id)) throw Fail(place, "id", $"'{Cut(id)}' is not 1 to 32 letters, digits, '-' or '_'");
            if (!seen.Add(id)) throw Fail($"{what} {id}", "id", "is used twice; ids are unique in a town");
            return id;
        }

        public string JunctionRef(string element, string field, string? id, HashSet<string> junctions)
        {
            if (id == null) throw Fail(element, field, "is missing; a road names the junctions it joins");
            if (!junctions.Contains(id)) throw Fail(element, field, $"'{Cut(id)}' is not a junction of the town");
            return id;
        }

        public string Style(string element, string field, string? style)
        {
            if (style == null) throw Fail(element, field, "is missing");
            if (!StylePattern.IsMatch(style)) throw Fail(element, field, $"'{Cut(style)}' is not a style name (1 to 24 lower-case letters, digits or '-')");
            return style;
        }

        public string Text(string? element, string field, string text, int max)
        {
            // Length counts UTF-16 units, so a character outside the basic plane takes two of the
            // places.
            if (text.Length == 0 || text.Length > max || text.Any(char.IsControl))
                throw Fail(element, field, $"'{Cut(text)}' is not a name of 1 to {max} printable characters");
            return text;
        }

        /// <summary>The elements of a list in the file, each an object with an id of its own, as (element, id, "kind id").</summary>
        public IEnumerable<(T Item, string Id, string Element)> Elements<T>(string list, string what, T?[]? items, int least, HashSet<string> ids, Func<T, string?> idOf)
            where T : class
        {
            // As an iterator, this runs when the caller's loop starts, and each id is checked as
            // the loop reaches it. An element's other fields are therefore checked before the next
            // element's id, and faults come out in file order.
            var checkedList = List(null, list, items, least);
            for (int i = 0; i < checkedList.Length; i++)
            {
                var item = checkedList[i] ?? throw Fail($"{list}[{i}]", null, $"is null; a{("aeiou".Contains(what[0]) ? "n" : "")} {what} is an object");
                string id = Id(what, $"{list}[{i}]", idOf(item), ids);
                yield return (item, id, $"{what} {id}");
            }
        }

        public T[] List<T>(string? element, string field, T[]? list, int least)
        {
            if (list == null)
            {
                // A list that may be empty may also be left out, so callers get an empty array and
                // need no null test.
                if (least == 0) return Array.Empty<T>();
                throw Fail(element, field, $"is missing; a town has at least {least}");
            }
            if (list.Length < least || list.Length > MaxElements) throw Fail(element, field, $"has {list.Length}; {least}..{MaxElements} are allowed");
            return list;
        }

        public void Range(string element, string field, int value, int min, int max)
        {
            if (value < min || value > max) throw Fail(element, field, $"{value} is outside {min}..{max}");
        }

        public float Required(string element, string field, float? value, float min, float max, string unit)
        {
            // Tested here because Optional lets null through.
            if (value == null) throw Fail(element, field, "is missing");
            Optional(element, field, value, min, max, unit);
            return value.Value;
        }

        /// <summary>Refuses a number outside min..max, NaN and the infinities included.</summary>
        public void Optional(string? element, string field, float? value, float min, float max, string unit)
        {
            // A NaN fails both comparisons and so falls through to the throw.
            if (value is not { } v || (v >= min && v <= max)) return;
            throw Fail(element, field, $"{Num(v)}{unit} is outside {Num(min)}..{Num(max)}{unit}");
        }

        /// <summary>A point [x, z], inside the bounds once they are known.</summary>
        public Vector2 Point(string? element, string field, float[]? xz, Vector2? min, Vector2? max)
        {
            if (xz == null) throw Fail(element, field, "is missing; a point is [x, z]");
            if (xz.Length != 2) throw Fail(element, field, $"has {xz.Length} numbers; a point is [x, z]");
            for (int i = 0; i < 2; i++)
                if (!(MathF.Abs(xz[i]) <= MaxCoordinate))
                    throw Fail(element, field, $"{Num(xz[i])} is outside -{Num(MaxCoordinate)}..{Num(MaxCoordinate)} m");
            var p = new Vector2(xz[0], xz[1]);
            // Skipped unless both corners are given; a point exactly on the edge is inside.
            if (min is { } lo && max is { } hi && (p.X < lo.X || p.Y < lo.Y || p.X > hi.X || p.Y > hi.Y))
                throw Fail(element, field, $"[{Num(p.X)}, {Num(p.Y)}] is outside the town's bounds");
            return p;
        }

        public Vector2[] Points(string element, string field, float[][]? points, int least)
        {
            if (points == null) throw Fail(element, field, "is missing");
            if (points.Length < least || points.Length > MaxPoints) throw Fail(element, field, $"has {points.Length} points; {least}..{MaxPoints} are allowed");
            var result = new Vector2[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                result[i] = Point(element, $"{field}[{i}]", points[i], Min, Max);
                // Neighbours closer than 0.5 m count as the same point, which keeps near-zero
                // edges out of lines and rings.
                if (i > 0 && Vector2.Distance(result[i], result[i - 1]) < 0.5f) throw Fail(element, $"{field}[{i}]", "is where the point before it is");
            }
            return result;
        }

        /// <summary>A polygon: at least three points, not crossing itself, of some size; made counter-clockwise.</summary>
        public Vector2[] Ring(string element, string field, float[][]? points)
        {
            var ring = Points(element, field, points, 3);
            for (int i = 0; i < ring.Length; i++)
                for (int j = i + 2; j < ring.Length; j++)
                {
                    // The first and last edges are neighbours too, through the ring's closing
                    // corner. For a triangle this leaves no pair to test.
                    if (i == 0 && j == ring.Length - 1) continue;
                    if (Geo.SegmentsMeet(ring[i], ring[i + 1], ring[j], ring[(j + 1) % ring.Length]))
                        throw Fail(element, field, $"crosses itself (edges {i} and {j})");
                }
            float area = Geo.DoubleArea(ring);
            // DoubleArea gives twice the area, so the limit is 4 m²; its sign, which tells the
            // direction, is dropped for this test.
            if (MathF.Abs(area) < 2f * 4f) throw Fail(element, field, "encloses (almost) nothing");
            if (area > 0f) return ring;
            // Turned round so that it runs counter-clockwise, keeping its first edge (a plot's front) first.
            var turned = new Vector2[ring.Length];
            // Points 0 and 1 change places and the rest follow backwards: a ring of four, 0 1 2 3,
            // becomes 1 0 3 2. The first edge still joins points 0 and 1, whereas plain reversal
            // would put the edge from 3 to 2 first.
            for (int i = 0; i < ring.Length; i++) turned[i] = ring[(ring.Length + 1 - i) % ring.Length];
            return turned;
        }

        public (float, float) Pair(string element, string field, float[]? pair, float min, float max, string unit)
        {
            if (pair == null) throw Fail(element, field, $"is missing; a range is [least, most]{unit}");
            if (pair.Length != 2) throw Fail(element, field, $"has {pair.Length} numbers; a range is [least, most]");
            Optional(element, field + "[0]", pair[0], min, max, unit);
            Optional(element, field + "[1]", pair[1], min, max, unit);
            // Equal ends pass, so [12, 12] asks for exactly 12.
            if (pair[1] < pair[0]) throw Fail(element, field, $"[{Num(pair[0])}, {Num(pair[1])}] runs backwards");
            return (pair[0], pair[1]);
        }

        /// <summary>How a block is built; an area's own fill takes what it does not say from the town's.</summary>
        public FillSpec Fill(string element, FillDoc fill, FillSpec? defaults)
        {
            string style = fill.Style == null && defaults != null ? defaults.Style : Style(element, "style", fill.Style);
            var (h0, h1) = fill.Height == null && defaults != null ? (defaults.MinHeight, defaults.MaxHeight) : Pair(element, "height", fill.Height, MinHeight, MaxHeight, " m");
            var (f0, f1) = fill.Frontage == null && defaults != null ? (defaults.MinFrontage, defaults.MaxFrontage) : Pair(element, "frontage", fill.Frontage, MinFrontage, MaxFrontage, " m");
            var (d0, d1) = fill.Depth == null && defaults != null ? (defaults.MinDepth, defaults.MaxDepth) : Pair(element, "depth", fill.Depth, MinDepth, MaxDepth, " m");
            return new FillSpec(style, h0, h1, f0, f1, d0, d1);
        }
    }

    public static string Num(float v) => DataText.Num(v);

    public static string Cut(string text, int max = ShownChars) => DataText.Cut(text, max);

    /// <summary>A reader's path such as "$.roads[3].via[0].radius" as element "road r4" (by its id when it has one) and field "via[0].radius".</summary>
    private static (string? Element, string? Field) Locate(string text, string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return (null, null);
        var m = ListPath.Match(path);
        if (m.Success && int.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            string list = m.Groups[1].Value.ToLowerInvariant();
            string? field = m.Groups[3].Length > 0 ? Cut(m.Groups[3].Value) : null;
            string? id = IdAt(text, list, index);
            // The five list names end in "s", so dropping the last letter gives the singular:
            // "quays" becomes "quay q2". Without an id the position is shown, as "quays[1]".
            string element = id != null ? $"{list[..^1]} {Cut(id)}" : $"{list}[{index}]";
            return (element, field);
        }
        var t = TypePath.Match(path);
        if (t.Success) return ($"road type {Cut(t.Groups[1].Value)}", t.Groups[2].Length > 0 ? Cut(t.Groups[2].Value) : null);
        return (null, Cut(path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path));
    }

    /// <summary>The id of an element of a list, when the text is well-formed enough to say.</summary>
    private static string? IdAt(string text, string list, int index)
    {
        try
        {
            // Comments and trailing commas are let through so that they don't keep the id from
            // being found.
            var root = JsonNode.Parse(text, null, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (root is not JsonObject o) return null;
            foreach (var (key, value) in o)
                if (string.Equals(key, list, StringComparison.OrdinalIgnoreCase) && value is JsonArray a && index < a.Count
                    && a[index] is JsonObject e && e["id"] is JsonValue v && v.TryGetValue<string>(out var id))
                    return id;
        }
        catch (JsonException) { }
        return null;
    }
}
