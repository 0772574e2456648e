using System.Reflection;

namespace Localization;

/// <summary>A text resource of the game, loaded by name.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }
    public override string ToString() => name;
}

/// <summary>
/// The game's text resources: the files under Content/Text, embedded in the game, by file name
/// without its extension ("MultiLanguageData"). Texts added with <see cref="Add"/> come first.
/// </summary>
public static class TextAssets
{
    private const string Folder = "Busline.Game.Content.Text.";
    private static readonly Dictionary<string, string> s_added = new(StringComparer.Ordinal);

    /// <summary>The resource <paramref name="name"/>, or null when there is none.</summary>
    public static TextAsset? Load(string name)
    {
        lock (s_added)
            if (s_added.TryGetValue(name, out var added)) return new TextAsset(name, added);
        return LoadEmbedded(name);
    }

    /// <summary>The resource <paramref name="name"/> as built into the game, or null.</summary>
    public static TextAsset? LoadEmbedded(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Folder + name + ".txt");
        if (stream == null) return null;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return new TextAsset(name, reader.ReadToEnd());
    }

    /// <summary>Makes <paramref name="text"/> the resource <paramref name="name"/> (null takes it away again).</summary>
    internal static void Add(string name, string? text)
    {
        lock (s_added)
        {
            if (text == null) s_added.Remove(name);
            else s_added[name] = text;
        }
    }
}
