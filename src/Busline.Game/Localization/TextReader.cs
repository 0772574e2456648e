using Busline.Engine;

namespace Localization;

/// <summary>
/// Reads the text table (the resource <see cref="resourceFileName"/>) into <see cref="allLanguages"/>
/// when it is first created, once in a run; its object lives on across scene changes.
/// </summary>
/// <remarks>
/// The table is tab-separated UTF-8 text. Rows end at a line feed only (a carriage return stays in
/// the row's last cell). The header row names the languages in cells 1..N (cell 0 is ignored); every
/// other row is a key followed by its N texts. Reading stops at the first row that has too few
/// cells or repeats a key; what was read before stays. A line break inside a text is written as
/// the two characters \n.
/// </remarks>
public class TextReader : Component
{
    private TextAsset? multiLanguageTextAsset;
    private string allLangCombinedText = "";
    private string[] splitTextsIntoLines = Array.Empty<string>();

    /// <summary>The languages in header order, shared by all.</summary>
    public static List<Language> allLanguages = new();
    public static int numberOfLanguages;
    public string resourceFileName = "MultiLanguageData";

    private static bool s_read;

    /// <summary>True once the table has been read in this run.</summary>
    public static bool IsRead => s_read;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // The list is appended to: read once in a run, however many readers come and go.
        if (s_read) return;
        s_read = true;
        ReadTextAndSplitFromResources();
    }

    /// <summary>Loads the resource and adds its languages and texts; false when there is no such resource.</summary>
    public bool ReadTextAndSplitFromResources()
    {
        multiLanguageTextAsset = TextAssets.Load(resourceFileName);
        if (multiLanguageTextAsset == null) return false;
        allLangCombinedText = multiLanguageTextAsset.text;
        splitTextsIntoLines = allLangCombinedText.Split('\n');
        numberOfLanguages = CountLanguagesAndSetTexts(splitTextsIntoLines, allLanguages);
        return true;
    }

    /// <summary>
    /// Appends the languages of <paramref name="lines"/> (header first) to <paramref name="into"/> and
    /// fills them; returns the number of languages in the header.
    /// </summary>
    public static int CountLanguagesAndSetTexts(string[] lines, List<Language> into)
    {
        if (lines.Length == 0) return 0;
        var header = lines[0].Split('\t');
        int count = header.Length - 1;
        var added = new List<Language>(count);
        for (int j = 1; j <= count; j++)
        {
            var language = new Language(header[j]);
            into.Add(language);
            added.Add(language);
        }
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            for (int j = 1; j <= count; j++)
            {
                if (j >= cells.Length) return count;
                var language = added[j - 1];
                if (language.keyValuePair.ContainsKey(cells[0])) return count;
                language.SetKeyValue(cells[0], Unescape(cells[j]));
            }
        }
        return count;
    }

    /// <summary>A text as shown: the two characters \n stand for a line break.</summary>
    public static string Unescape(string cell) => cell.Contains("\\n", StringComparison.Ordinal) ? cell.Replace("\\n", "\n", StringComparison.Ordinal) : cell;

    /// <summary>Forgets what was read, so that the next reader reads again (tests).</summary>
    internal static void ForgetAll()
    {
        allLanguages.Clear();
        numberOfLanguages = 0;
        s_read = false;
    }
}
