using System.Globalization;
using System.Xml;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game;

/// <summary>
/// The settings of the configuration object that the scene gives it: where the two configuration
/// documents live, their built-in copies, and the values the documents replace.
/// </summary>
public class AdIDs : Component
{
    public string xmlBaseUrl = "";
    public string localBaseXmlFileName = "";
    public string xmlUrl = "";
    public string localXmlFileName = "";
    public bool isPortraitGame;
    public string nextSceneName = "";
    public float nextSceneLoadingDelay = 0.5f;
    public string moreGamesPackage = "";
    public float levelCompleteAdDelay;
    public float levelFailAdDelay;
    public string exitPageUrl = "";
    public int adtoAdDelay;
    public string shareFBUrl = "";
    public string shareIconUrl = "";
    public string shareGPlusUrl = "", shareTwitterUrl = "", shareWhatsappUrl = "";
    public string admobIntersitialID = "", admobVideoID = "";
    public string nimbraVideoAdID = "";
    public string vungleVideoID = "";
    public string leaderBoardID = GameSettings.Get("leaderBoardID", GameServicesCatalogue.DefaultLeaderboardId);
    public string[] achievementIDs = (string[])GameServicesCatalogue.DefaultAchievementIds.Clone();
    public string onesignalAppId = GameSettings.Get("onesignalAppId", "b7f3c2a1-5e4d-4c3b-9a8f-0b5e11fe0001");
}

/// <summary>
/// Reads the two configuration documents: the base document (the menu advert, the cross-promoted
/// games, the exit page, the more-games target) and the game document (advert delays, share links,
/// the rate, share and promo-code offers, the order of the video networks).
/// </summary>
public partial class ReadXML : AdIDs
{
    public const string DOWNLOADED_GAMES = "DownloadedMoreGames";

    public static XmlDocument xmlBaseDoc = new();
    public static XmlDocument xmlDoc = new();

    public bool isMenuAdShown;
    public Texture2D? menuAdTexture;
    public string? menuAdMarketUrl;
    public string? moreGamesPopupImageLocation;
    public Dictionary<string, int>? moreGamesPopupBundleIdsValues;
    public Texture2D? moreGamesPopupTexture;
    public string? currentPackageMoreGame;
    public string? admobPlacementsInfo, otherAdsPlacementsInfo;
    public List<int>? rateLevels, shareLevels;
    public string? rateMessage, shareMessage;
    public int rateBonus, shareBonus;
    public string promoSuccessCode = "";
    public int promoCoins;
    public bool isPromoEnabled;
    public bool admobOnInSplash = true;
    public List<VideoType> videoAdsPreference = new();
    public string? menuAdImageURL;
    public string? menuAdImageName;
    public volatile bool shouldLoadNextScene;
    public volatile bool isDownloadedMenuAd;
    public string menuAdVersion = "";
    public bool isFullScreenAd;

    /// <summary>A required node or attribute of a document is missing or unreadable: the reading stops there.</summary>
    public sealed class MissingConfig(string what) : Exception(what);

    // ------------------------------------------------------------------ built-in copies

    /// <summary>The built-in copy of a document, by resource name (a trailing ".xml" is dropped, and the field keeps the shorter name).</summary>
    public static XmlDocument LoadLocal(ref string fileName)
    {
        var doc = new XmlDocument();
        if (fileName.EndsWith(".xml", StringComparison.Ordinal)) fileName = fileName[..^4];
        try
        {
            string text = BuiltInText(fileName) ?? throw new FileNotFoundException($"no built-in document '{fileName}'");
            doc = Parse(text);
        }
        catch (XmlException e)
        {
            Log.Error("Xml Exception : " + e.Message);
            doc = new XmlDocument();
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            Log.Error("Exception : " + e.Message);
        }
        return doc;
    }

    /// <summary>A built-in text resource of the game's configuration folder, or null.</summary>
    public static string? BuiltInText(string name)
    {
        using var stream = typeof(ReadXML).Assembly.GetManifestResourceStream("Busline.Game.Content.Config." + name + ".xml");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Parses a document with no outside entities or document types (a downloaded document is outside input).</summary>
    public static XmlDocument Parse(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 1_000_000 };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        doc.Load(reader);
        return doc;
    }

    // ------------------------------------------------------------------ reading the documents

    private static XmlNode? Node(XmlDocument doc, string path) => doc.SelectSingleNode(path);

    private static XmlNode ReqNode(XmlDocument doc, string path) => Node(doc, path) ?? throw new MissingConfig($"'{path}' is missing");

    private static string Req(XmlNode node, string attribute)
        => node.Attributes?[attribute]?.Value ?? throw new MissingConfig($"'{node.Name}' has no '{attribute}'");

    private static string? Opt(XmlNode node, string attribute) => node.Attributes?[attribute]?.Value;

    private static int Int(string text, string what)
        => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new MissingConfig($"{what} '{text}' is not a whole number");

    private static float Float(string text, string what)
        => float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new MissingConfig($"{what} '{text}' is not a number");

    /// <summary>
    /// The base document's values, in order: the more-games target, the pictures' folder, the
    /// promoted games with their coins, the exit page. False when a required item is missing
    /// (logged; what was read before it stays).
    /// </summary>
    public bool ReadBaseValues()
    {
        try
        {
            moreGamesPackage = Req(ReqNode(xmlBaseDoc, "gameconfigs/MainMoreGames"), "linkto");
            moreGamesPopupImageLocation = Req(ReqNode(xmlBaseDoc, "gameconfigs/moregamepngs"), "FolderLocation");
            moreGamesPopupBundleIdsValues = new Dictionary<string, int>();
            var games = xmlBaseDoc.SelectNodes("gameconfigs/moregame");
            if (games != null)
                foreach (XmlNode g in games)
                {
                    string package = Req(g, "packageID");
                    int coins = Int(Req(g, "downloadcoins"), "downloadcoins");
                    moreGamesPopupBundleIdsValues.TryAdd(package, coins);
                }
            exitPageUrl = Req(ReqNode(xmlBaseDoc, "gameconfigs/mg"), isPortraitGame ? "exitport" : "exitland");
            return true;
        }
        catch (MissingConfig e)
        {
            Log.Error("Base document: " + e.Message);
            return false;
        }
    }

    /// <summary>The game document's values, in order; false when a required item is missing (logged; what was read before it stays).</summary>
    public bool ReadGameRelatedVariables()
    {
        try
        {
            var details = ReqNode(xmlDoc, "gameconfigs/gdetails");
            string st = Req(details, "st");
            int cut = st.IndexOf('_');
            if (cut < 0) throw new MissingConfig($"'st' '{st}' has no second part");
            otherAdsPlacementsInfo = st[..cut];
            admobPlacementsInfo = st[(cut + 1)..].Split('_')[0];
            levelCompleteAdDelay = Float(Req(details, "lcaddelay"), "lcaddelay");
            levelFailAdDelay = Float(Req(details, "lfaddelay"), "lfaddelay");
            adtoAdDelay = Int(Req(details, "adtoaddelay"), "adtoaddelay");

            var share = ReqNode(xmlDoc, "gameconfigs/share");
            shareFBUrl = Req(share, "urlFB");
            shareIconUrl = Req(share, "urlICON");
            if (Opt(share, "urlgplus") is { } g) shareGPlusUrl = g;
            if (Opt(share, "urlTW") is { } tw) shareTwitterUrl = tw;
            if (Opt(share, "urlWA") is { } wa) shareWhatsappUrl = wa;

            rateLevels = new List<int>();
            shareLevels = new List<int>();
            if (Node(xmlDoc, "gameconfigs/ratepopup") is { } rate)
            {
                foreach (string n in Req(rate, "levelNums").Split('_')) rateLevels.Add(Int(n, "levelNums"));
                rateMessage = Req(rate, "ratemsg");
                rateBonus = Int(Req(rate, "ratecoins"), "ratecoins");
            }
            if (Node(xmlDoc, "gameconfigs/sharepopup") is { } sp)
            {
                foreach (string n in Req(sp, "levelNums").Split('_')) shareLevels.Add(Int(n, "levelNums"));
                shareMessage = Req(sp, "sharemsg");
                shareBonus = Int(Req(sp, "sharecoins"), "sharecoins");
            }
            if (Node(xmlDoc, "gameconfigs/promo") is { } promo)
            {
                isPromoEnabled = Req(promo, "enabled") == "1";
                if (isPromoEnabled)
                {
                    promoSuccessCode = Req(promo, "code");
                    promoCoins = Int(Req(promo, "promocoins"), "promocoins");
                }
            }
            string order = Req(ReqNode(xmlDoc, "gameconfigs/adpref"), "topVideo");
            Log.Info("videoAdsPreferenceString :: " + order);
            AddVideoPreferences(videoAdsPreference, order);
            return true;
        }
        catch (MissingConfig e)
        {
            Log.Error("Game document: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The order in which the video networks are tried: each digit of <paramref name="order"/> not
    /// yet in the list (0 is skipped), then, while the list has at most two, the missing ones of
    /// Nimbra, Admob, Vungle. The list is never cleared: a second reading only adds.
    /// </summary>
    public static void AddVideoPreferences(List<VideoType> list, string order)
    {
        foreach (char c in order)
        {
            if (c < '0' || c > '9') continue;
            var v = (VideoType)(c - '0');
            if (v != VideoType.None && !list.Contains(v)) list.Add(v);
        }
        if (list.Count > 2) return;
        foreach (var v in new[] { VideoType.Nimbra, VideoType.Admob, VideoType.Vungle })
            if (!list.Contains(v)) list.Add(v);
    }

    /// <summary>The package a store link advertises: the text after its first '=' up to the next '&amp;'; null when it has not both.</summary>
    public static string? AdvertisedPackage(string link)
    {
        int eq = link.IndexOf('=');
        if (eq < 0) return null;
        int amp = link.IndexOf('&', eq + 1);
        return amp < 0 ? null : link[(eq + 1)..amp];
    }

    /// <summary>The file a package's picture is kept under: the part after its last '.' and ".jpg".</summary>
    public static string PictureNameOf(string package)
    {
        int dot = package.LastIndexOf('.');
        return (dot >= 0 ? package[(dot + 1)..] : package) + ".jpg";
    }
}
