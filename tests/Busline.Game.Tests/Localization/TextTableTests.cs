using System.Globalization;
using System.Text.RegularExpressions;
using Busline.Engine;
using Localization;
using TextReader = Localization.TextReader;

namespace Busline.Game.Tests.Localization;

public class TextTableTests
{
    private static List<Language> Parse(string text)
    {
        var into = new List<Language>();
        TextReader.CountLanguagesAndSetTexts(text.Split('\n'), into);
        return into;
    }

    private static string Show(List<Language> ls) =>
        string.Join(" | ", ls.Select(l => l.name + ": " + string.Join(",", l.keyValuePair.Select(kv => kv.Key + "=" + kv.Value.Replace("\r", "<CR>").Replace("\n", "<LF>")))));

    [Theory]
    // A file saved with CRLF ends: the names still match (trimmed), the last column keeps the CR.
    [InlineData("K\tEnglish\tRussian\r\nA\ta\tra\r\nB\tb\trb\r\n", "ENGLISH: A=a,B=b | RUSSIAN: A=ra<CR>,B=rb<CR>")]
    // The names are upper-cased and trimmed; texts are kept as they stand, \n made a line break.
    [InlineData(" k \t english \tfrançais\n Key \t  two words \tLine\\nTwo", "ENGLISH:  Key =  two words  | FRANÇAIS:  Key =Line<LF>Two")]
    // Reading stops at the first missing cell: what came before stays, a later complete line is not read.
    [InlineData("K\tEn\tRu\nA\ta\tra\nB\tb\nC\tc\trc", "EN: A=a,B=b | RU: A=ra")]
    // ...and at the first key read before, the earlier texts kept.
    [InlineData("K\tEn\tRu\nA\ta\tra\nB\tb\trb\nA\tx\ty\nC\tc\trc", "EN: A=a,B=b | RU: A=ra,B=rb")]
    // The empty line after a final line feed ends the reading quietly.
    [InlineData("K\tEn\nA\ta\n", "EN: A=a")]
    public void Parse_FollowsTheTableRules(string text, string expected) => Assert.Equal(expected, Show(Parse(text)));

    [Fact]
    public void Language_LooksUpByKey_AndRefusesADuplicate()
    {
        var l = new Language(" german ");
        l.SetKeyValue("PLAY", "SPIELEN");
        Assert.Equal(("GERMAN", "SPIELEN", ""), (l.name, l.ValueOfKey("PLAY"), l.ValueOfKey("NOPE")));
        Assert.Throws<ArgumentException>(() => l.SetKeyValue("PLAY", "x"));
    }

    [Fact]
    public void Reader_ReadsItsResourceOnceInARun_AndAMissingResourceLeavesNoLanguages()
    {
        using (new OwnTable(null))
        {
            using var g = new GameSession(start: false);
            var reader = new GameObject("Reader").AddComponent<TextReader>();
            TextReader.ForgetAll();
            reader.resourceFileName = "NoSuchTable";
            Assert.False(reader.ReadTextAndSplitFromResources());
            Assert.Empty(TextReader.allLanguages);
            Assert.Equal("", LanguageHandler.GetCurrentLanguageText("PLAY"));
        }
        using (new OwnTable("K\tEnglish\tRussian\nPLAY\tPLAY\tИГРАТЬ\n"))
        {
            using var g = new GameSession();
            g.Host.Step(3);
            // A second reader later in the run (the start-up scene again) adds nothing: the list is appended to.
            new GameObject("Reader2").AddComponent<TextReader>();
            g.Host.Step();
            Assert.Equal(new[] { "ENGLISH", "RUSSIAN" }, TextReader.allLanguages.Select(l => l.name));
            Assert.Equal(2, TextReader.numberOfLanguages);
        }
    }

    private static readonly Regex Blank = new(@"\{\d+(:[^}]*)?\}");

    [Fact]
    public void GameTable_HasEveryEntryInEveryLanguage_WithTheSameBlanks()
    {
        string text = TextAssets.LoadEmbedded(Loc.TableName)!.text;
        var lines = text.Split('\n');
        var languages = Parse(text);
        Assert.Equal(new[] { "ENGLISH", "RUSSIAN", "HINDI", "SPANISH", "FRENCH", "GERMAN", "PORTUGUESE" }, languages.Select(l => l.name));
        Assert.Equal(new[] { "English", "Russian", "Hindi", "Spanish", "French", "German", "Portuguese" }, Loc.LanguageNames);
        // Every line was read: no line cut the reading short.
        int entries = lines.Skip(1).Count(l => l.Length > 0);
        Assert.All(languages, l => Assert.Equal(entries, l.keyValuePair.Count));
        Assert.DoesNotContain('\r', text);

        var english = languages[0];
        var problems = new List<string>();
        foreach (var (key, en) in english.keyValuePair)
        {
            var blanks = Blank.Matches(en).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();
            foreach (var l in languages.Skip(1))
            {
                string v = l.ValueOfKey(key);
                if (v.Trim().Length == 0) problems.Add($"{key}: no {l.name} text");
                else if (!blanks.SequenceEqual(Blank.Matches(v).Select(m => m.Value).Order(StringComparer.Ordinal))) problems.Add($"{key}: {l.name} blanks differ: {v}");
                else if (v.Count(c => c == '{') != en.Count(c => c == '{')) problems.Add($"{key}: {l.name} braces differ");
            }
            // The game fills blanks with string.Format: every text must take them.
            foreach (var l in languages)
            {
                try { _ = string.Format(CultureInfo.InvariantCulture, l.ValueOfKey(key), 1, 2, 3, 4, 5); }
                catch (FormatException) { problems.Add($"{key}: {l.name} is not a valid format"); }
            }
        }
        Assert.Empty(problems);
        // The English wording finds its entry; an entry with blanks matches its filled-in English.
        Assert.Equal("PLAY", Loc.KeyOf("PLAY"));
        Assert.True(Loc.TryMatch("LEVEL 12  LOCKED", out var k, out var filled));
        Assert.Equal(("LEVEL_N_LOCKED", "12"), (k, filled.Single()));
    }

    [Fact]
    public void GameTable_EveryTextIsDrawnByTheShippedFonts()
    {
        // A character no shipped face has would be left out of the picture: every text of every
        // language, and the drop-down's language names, must be drawable regular and bold.
        var fonts = Busline.Engine.Text.FontLibrary.Shared;
        var problems = new List<string>();
        foreach (var l in Parse(TextAssets.LoadEmbedded(Loc.TableName)!.text))
            foreach (var (key, value) in l.keyValuePair)
                if (fonts.FindMissing(value) is { Length: > 0 } missing) problems.Add($"{key} ({l.name}): {missing}");
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("", "ru_RU.UTF-8", null, null, "Russian")]
    [InlineData("", "en_US.UTF-8", "de_DE@euro", null, "German")] // LC_ALL before LANG
    [InlineData("", "C.UTF-8", null, "pt_BR:en", "Portuguese")]  // LANGUAGE first, its first entry
    [InlineData("", "C.UTF-8", null, null, "Unknown")]
    [InlineData("hi-IN", "ru_RU.UTF-8", null, null, "Hindi")]    // a real culture wins over the variables
    [InlineData("fr", null, null, null, "French")]
    public void SystemLanguage_FromCultureOrLocaleVariables(string culture, string? lang, string? lcAll, string? language, string expected)
    {
        var vars = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LANGUAGE"] = language };
        Assert.Equal(expected, SystemLanguages.FromEnvironment(CultureInfo.GetCultureInfo(culture), n => vars.GetValueOrDefault(n)));
    }
}
