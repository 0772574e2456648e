using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Language = Localization.Language;
using TextReader = Localization.TextReader;

namespace Busline.Game;

/// <summary>
/// The game's texts by their English wording: the builders and the code write English, and this
/// finds the entry of the text table whose English column reads the same and gives its text in the
/// current language (the English itself when the table or the entry is missing).
/// </summary>
public static class Loc
{
    public const string TableName = "MultiLanguageData";
    private static Dictionary<string, string>? s_keyOfEnglish;

    /// <summary>English text to key, from the table built into the game.</summary>
    private static Dictionary<string, string> KeyOfEnglish => s_keyOfEnglish ??= ReadIndex();

    private static string[]? s_languageNames;

    /// <summary>The table's languages as its header spells them ("English", "Russian", ...), in column order.</summary>
    public static IReadOnlyList<string> LanguageNames => s_languageNames ??= ReadLanguageNames();

    private static string? s_tableText;

    /// <summary>The text of the table built into the game, read once ("" when it is missing).</summary>
    private static string TableText => s_tableText ??= Localization.TextAssets.LoadEmbedded(TableName)?.text ?? "";

    private static string[] ReadLanguageNames()
    {
        string text = TableText;
        if (text.Length == 0) return new[] { "English" };
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Split('\t').Skip(1).Select(n => n.Trim()).ToArray();
    }

    private static Dictionary<string, string> ReadIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        string text = TableText;
        if (text.Length == 0) return index;
        var languages = new List<Language>();
        TextReader.CountLanguagesAndSetTexts(text.Split('\n'), languages);
        var english = languages.Find(l => l.name == "ENGLISH");
        if (english == null) return index;
        foreach (var (key, value) in english.keyValuePair) index.TryAdd(value, key);
        return index;
    }

    private static List<(System.Text.RegularExpressions.Regex pattern, string key)>? s_patterns;

    /// <summary>The entries with blanks ("LEVEL {0}"), as patterns that match their filled-in English.</summary>
    private static List<(System.Text.RegularExpressions.Regex pattern, string key)> Patterns => s_patterns ??= MakePatterns();

    private static List<(System.Text.RegularExpressions.Regex, string)> MakePatterns()
    {
        var list = new List<(System.Text.RegularExpressions.Regex, string)>();
        var literal = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (english, key) in KeyOfEnglish)
        {
            if (!english.Contains('{', StringComparison.Ordinal)) continue;
            var parts = System.Text.RegularExpressions.Regex.Split(english, @"\{(\d)(?::[^}]*)?\}");
            var sb = new System.Text.StringBuilder("^");
            for (int i = 0; i < parts.Length; i++)
                sb.Append(i % 2 == 0 ? System.Text.RegularExpressions.Regex.Escape(parts[i]) : "(?<a" + parts[i] + ">.+?)");
            sb.Append('$');
            list.Add((new System.Text.RegularExpressions.Regex(sb.ToString(), System.Text.RegularExpressions.RegexOptions.Singleline | System.Text.RegularExpressions.RegexOptions.CultureInvariant), key));
            literal.Add(key, english.Length - 3 * (parts.Length / 2));
        }
        // The most specific first: "LEVEL {0}  LOCKED" before "LEVEL {0}".
        list.Sort((x, y) => literal[y.Item2].CompareTo(literal[x.Item2]));
        return list;
    }

    /// <summary>
    /// The entry whose English, blanks filled in, reads <paramref name="english"/> ("LEVEL 3" is
    /// "LEVEL {0}" with 3): its key and what fills each blank; false when none does.
    /// </summary>
    public static bool TryMatch(string english, out string key, out string[] blanks)
    {
        if (KeyOf(english) is { } exact) { key = exact; blanks = Array.Empty<string>(); return true; }
        foreach (var (pattern, k) in Patterns)
        {
            var m = pattern.Match(english);
            if (!m.Success) continue;
            var filled = new List<string>();
            for (int i = 0; m.Groups["a" + i] is { Success: true } g; i++) filled.Add(g.Value);
            key = k;
            blanks = filled.ToArray();
            return true;
        }
        key = "";
        blanks = Array.Empty<string>();
        return false;
    }

    /// <summary>
    /// A message made by the game in English (a toast, a question), in the current language: an
    /// entry that reads the same, or an entry with blanks that matches it, filled in; else the message itself.
    /// </summary>
    public static string Translate(string english)
    {
        if (english.Length == 0 || !TryMatch(english, out var key, out var blanks)) return english;
        string value = LanguageHandler.GetCurrentLanguageText(key);
        return value.Length == 0 ? english : Fill(value, blanks);
    }

    /// <summary>Puts <paramref name="blanks"/> into the {0}, {1}... of <paramref name="format"/>.</summary>
    public static string Fill(string format, string[] blanks)
    {
        if (blanks.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, blanks); }
        catch (FormatException) { return format; }
    }

    /// <summary>The key whose English text is <paramref name="english"/>, or null.</summary>
    public static string? KeyOf(string english) => KeyOfEnglish.TryGetValue(english, out var key) ? key : null;

    /// <summary><paramref name="english"/> in the current language.</summary>
    public static string Text(string english)
    {
        if (!KeyOfEnglish.TryGetValue(english, out var key)) return english;
        string value = LanguageHandler.GetCurrentLanguageText(key);
        return value.Length > 0 ? value : english;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or <paramref name="fallback"/>.</summary>
    public static string OfKey(string key, string fallback)
    {
        string value = LanguageHandler.GetCurrentLanguageText(key);
        return value.Length > 0 ? value : fallback;
    }

    private static bool HasLetter(string s)
    {
        foreach (char c in s) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>The format <paramref name="english"/> in the current language, filled in.</summary>
    public static string Format(string english, object? arg0) => string.Format(CultureInfo.InvariantCulture, Text(english), arg0);
    public static string Format(string english, object? arg0, object? arg1) => string.Format(CultureInfo.InvariantCulture, Text(english), arg0, arg1);

    /// <summary>
    /// Puts an observer on <paramref name="text"/> when its English wording is an entry of the table,
    /// so that it follows the language; returns it, or null when the text is not in the table.
    /// </summary>
    public static UITextObserver? Bind(Text text)
    {
        if (text.text.Length == 0 || !HasLetter(text.text) || !TryMatch(text.text, out var key, out var blanks)) return null;
        var o = text.gameObject.AddComponent<UITextObserver>();
        o.key = key;
        o.blanks = blanks;
        o.textHolder = text;
        o.shown = text.text;
        return o;
    }
}
