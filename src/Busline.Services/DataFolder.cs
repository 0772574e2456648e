using System.Security;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;

namespace Busline.Services;

/// <summary>A data folder the server cannot start with; the message names the file and the fault.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>
/// The server's data folder, read once at start: the two configuration documents, the game
/// details, the ad networks, and the pictures and pages folders served by name.
/// </summary>
public sealed partial class DataFolder
{
    public const string HostToken = "{host}";

    private DataFolder(string root, string baseXml, string gameXml, byte[] gameDetails, AdNetworks networks, IReadOnlyList<string> warnings)
    {
        Root = root;
        BaseXml = baseXml;
        GameXml = gameXml;
        GameDetailsJson = gameDetails;
        Networks = networks;
        Warnings = warnings;
    }

    public string Root { get; }
    public string PicturesDir => Path.Combine(Root, "pictures");
    public string PagesDir => Path.Combine(Root, "pages");
    public string BaseXml { get; }
    public string GameXml { get; }
    public byte[] GameDetailsJson { get; }
    public AdNetworks Networks { get; }

    /// <summary>Things that do not stop the server but that a maintainer should look at.</summary>
    public IReadOnlyList<string> Warnings { get; }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex SafeSegmentPattern();

    /// <summary>A plain file or network name: no folders, no "..", nothing hidden.</summary>
    public static bool IsSafeSegment(string? name)
        => name is not null && SafeSegmentPattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    public static DataFolder Load(string root)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root))
            throw new DataFolderException($"The data folder {root} does not exist.");
        string Read(string name)
        {
            string path = Path.Combine(root, name);
            if (!File.Exists(path))
                throw new DataFolderException($"{name} is missing from the data folder {root}.");
            return File.ReadAllText(path);
        }

        string baseXml = Read("base.xml"), gameXml = Read("game.xml");
        var baseDoc = CheckConfig("base.xml", baseXml);
        CheckConfig("game.xml", gameXml);

        byte[] details = File.Exists(Path.Combine(root, "gamedetails.json"))
            ? File.ReadAllBytes(Path.Combine(root, "gamedetails.json"))
            : throw new DataFolderException($"gamedetails.json is missing from the data folder {root}.");
        try
        {
            using var _ = JsonDocument.Parse(details);
        }
        catch (JsonException e)
        {
            throw new DataFolderException($"gamedetails.json is not valid JSON: {e.Message}");
        }

        string pictures = Path.Combine(root, "pictures");
        var networks = AdNetworks.Parse(Read("networks.json"), name => File.Exists(Path.Combine(pictures, name)));

        var warnings = new List<string>();
        foreach (var game in baseDoc.Root!.Elements("moregame"))
        {
            string? package = (string?)game.Attribute("packageID");
            string picture = PromotedPicture(package ?? "");
            if (!File.Exists(Path.Combine(pictures, picture)))
                warnings.Add($"base.xml promotes {package} but pictures/{picture} is missing.");
        }
        return new DataFolder(root, baseXml, gameXml, details, networks, warnings);
    }

    /// <summary>The picture a promoted game is shown with: the last part of its package name, as PNG.</summary>
    public static string PromotedPicture(string packageId) => packageId[(packageId.LastIndexOf('.') + 1)..] + ".jpg";

    private static XDocument CheckConfig(string name, string text)
    {
        XDocument doc;
        try
        {
            // Parsed with a stand-in host, since that is how clients will see it.
            doc = XDocument.Parse(text.Replace(HostToken, "localhost", StringComparison.Ordinal));
        }
        catch (XmlException e)
        {
            throw new DataFolderException($"{name} is not well-formed XML: {e.Message}");
        }
        if (doc.Root?.Name.LocalName != "gameconfigs")
            throw new DataFolderException($"{name}: the root element should be <gameconfigs>, not <{doc.Root?.Name.LocalName}>.");
        return doc;
    }

    /// <summary>
    /// Puts the request's own address into a document: "http://{host}" becomes the request's
    /// scheme, host and port, and any other {host} its host and port.
    /// </summary>
    public static string WithHost(string text, string scheme, string hostAndPort, bool xml)
    {
        string host = xml ? SecurityElement.Escape(hostAndPort) : hostAndPort;
        return text
            .Replace("http://" + HostToken, $"{scheme}://{host}", StringComparison.Ordinal)
            .Replace(HostToken, host, StringComparison.Ordinal);
    }
}
