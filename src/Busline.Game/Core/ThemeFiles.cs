using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busline.Game;

/// <summary>
/// A data file of each theme embedded in the game (its levels, its town), read and checked on
/// first use and kept; a file the themes share (the buses) is kept under a single key. A file that
/// fails is not kept: every use reports it again. Tests may put a text in place of a theme's file.
/// </summary>
internal sealed class ThemeFiles<T> where T : class
{
    private readonly string _resourceFolder;
    private readonly Func<string, string> _fileOf;
    private readonly Func<string, string, string, T> _parse;
    private readonly Func<string, Exception> _missing;
    private readonly Dictionary<string, T> _cache = new();
    private readonly Dictionary<string, string> _overrides = new();

    /// <param name="resourceFolder">Where the files are embedded, e.g. "Busline.Game.Content.Levels."</param>
    /// <param name="fileOf">A theme's file name.</param>
    /// <param name="parse">Reads and checks a file's text: (file, text, theme).</param>
    /// <param name="missing">The error for a file that is not in the game.</param>
    public ThemeFiles(string resourceFolder, Func<string, string> fileOf, Func<string, string, string, T> parse, Func<string, Exception> missing)
    {
        _resourceFolder = resourceFolder;
        _fileOf = fileOf;
        _parse = parse;
        _missing = missing;
    }

    public T For(string theme)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(theme, out var done)) return done;
            string file = _fileOf(theme);
            if (!_overrides.TryGetValue(theme, out var text))
            {
                using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(_resourceFolder + file) ?? throw _missing(file);
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
            }
            var parsed = _parse(file, text, theme);
            _cache[theme] = parsed;
            return parsed;
        }
    }

    /// <summary>Drops what was read of a theme's file: it is read afresh on its next use.</summary>
    public void Forget(string theme)
    {
        lock (_cache) _cache.Remove(theme);
    }

    /// <summary>Puts <paramref name="text"/> in place of a theme's file until set back to null; either way the theme is read afresh on its next use.</summary>
    public void SetOverride(string theme, string? text)
    {
        lock (_cache)
        {
            if (text == null) _overrides.Remove(theme);
            else _overrides[theme] = text;
            _cache.Remove(theme);
        }
    }
}

/// <summary>How the game's data files are read, and their text and numbers made fit for an error message.</summary>
internal static class DataText
{
    /// <summary>How much of a string from a file goes into a message.</summary>
    public const int ShownChars = 40;
    /// <summary>How much of the JSON reader's own message goes into an error message.</summary>
    public const int ReaderChars = 160;

    /// <summary>How the game's data files are read: names in any case, comments and trailing commas allowed, no field the game does not know.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// The JSON reader's own words for a fault in a <paramref name="kind"/> ("level", "town"),
    /// without the path it appends (the error names the field) and with the line.
    /// </summary>
    public static string Brief(JsonException e, string kind)
    {
        string message = e.Message;
        // "The JSON property 'x' could not be mapped to any .NET member ...": the field already names it.
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal)) message = $"is not a field of a {kind} file";
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = Cut(message, ReaderChars);
        return e.LineNumber is { } line ? $"{message} (line {line + 1})" : message;
    }

    /// <summary>
    /// A reader's path into a file's list, such as "$.levels[3].stops[1].time" for the list
    /// "levels", as entry 4 (counted from 1) and field "stops[1].time"; a path outside the list
    /// is given as a field alone.
    /// </summary>
    public static (int? Entry, string? Field) Locate(string? path, string list)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return (null, null);
        string head = $"$.{list}[";
        if (path.StartsWith(head, StringComparison.OrdinalIgnoreCase))
        {
            int close = path.IndexOf(']', head.Length);
            int digits = close - head.Length;
            if (digits is > 0 and <= 9
                && int.TryParse(path.AsSpan(head.Length, digits), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                string rest = path[(close + 1)..];
                if (rest.StartsWith('.')) rest = rest[1..];
                return (index + 1, rest.Length > 0 ? Cut(rest) : null);
            }
        }
        return (null, Cut(path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path));
    }

    public static string Num(float v) => v.ToString("G6", CultureInfo.InvariantCulture);

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Text from the file, made fit for a log line: at most <paramref name="max"/> characters, control characters blanked.</summary>
    public static string Cut(string text, int max = ShownChars)
    {
        int take = text.Length <= max ? text.Length : max;
        if (take < text.Length && take > 0 && char.IsHighSurrogate(text[take - 1])) take--;
        var sb = new StringBuilder(take + 1);
        for (int i = 0; i < take; i++) sb.Append(char.IsControl(text[i]) ? ' ' : text[i]);
        if (take < text.Length) sb.Append('…');
        return sb.ToString();
    }
}
