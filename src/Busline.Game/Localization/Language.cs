namespace Localization;

/// <summary>One column of the text table: a language's name and its texts by key.</summary>
public class Language
{
    /// <summary>The name from the table's header, upper-cased and trimmed ("ENGLISH").</summary>
    public string name;
    public Dictionary<string, string> keyValuePair = new(StringComparer.Ordinal);

    public Language(string languageName)
    {
        ArgumentNullException.ThrowIfNull(languageName);
        name = languageName.ToUpperInvariant().Trim();
    }

    /// <summary>Adds the text of <paramref name="key"/>; a key this language holds already is an error.</summary>
    public void SetKeyValue(string key, string value) => keyValuePair.Add(key, value);

    /// <summary>The text of <paramref name="key"/>, or the empty string when the key is not in the table.</summary>
    public string ValueOfKey(string key) => keyValuePair.TryGetValue(key, out var v) ? v : "";

    public override string ToString() => name;
}
