/*
 * Exercises ReadXML on its small text rules and on whole documents. The parsed documents live in
 * static fields, xmlBaseDoc and xmlDoc, while the values read from them land on a component
 * instance. A document test therefore obtains a fresh component from Reader, assigns the static
 * document and only then calls the read method. Those methods report by their return value whether
 * they got to the end, and the tests also check which fields were filled before a stop.
 */
using System.Xml;
using Busline.Engine;
using Busline.Game;

namespace Busline.Game.Tests.Core;

/// <summary>The configuration documents as the configuration object reads them: the built-in copies, the rules of each field, broken documents.</summary>
public class ConfigDocumentTests
{
    /// <summary>
    /// Digits are taken in order, repeats and 0 add nothing, and then whichever of 1, 2 and 3 is
    /// still missing follows. "1133" gives 1, then 3, then the missing 2; "4" is accepted and
    /// precedes all three defaults.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 1, 2, 3 })]
    [InlineData("3", new[] { 3, 1, 2 })]
    [InlineData("2", new[] { 2, 1, 3 })]
    [InlineData("0", new[] { 1, 2, 3 })]
    [InlineData("1133", new[] { 1, 3, 2 })]
    [InlineData("312", new[] { 3, 1, 2 })]
    [InlineData("4", new[] { 4, 1, 2, 3 })]
    public void TheVideoNetworkOrder_FollowsTheDigits_ThenTheDefaults(string order, int[] expected)
    {
        var list = new List<VideoType>();
        ReadXML.AddVideoPreferences(list, order);
        Assert.Equal(expected, list.Select(v => (int)v));
    }

    /// <summary>
    /// The first call already completes the list with the defaults, so the "3" of the second finds
    /// its network present and must not move it forward.
    /// </summary>
    [Fact]
    public void ASecondReading_OnlyAddsNetworksNotYetListed()
    {
        var list = new List<VideoType>();
        ReadXML.AddVideoPreferences(list, "1");
        ReadXML.AddVideoPreferences(list, "3");
        Assert.Equal(new[] { VideoType.Nimbra, VideoType.Admob, VideoType.Vungle }, list);
    }

    /// <summary>
    /// The package is the text between the equals sign and the ampersand, so a link lacking either
    /// yields null. The picture takes the part after the last dot, or the whole name where there is
    /// none: com.example.game becomes game.jpg.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.example.game&referrer=menu", "com.example.game", "game.jpg")]
    [InlineData("https://play.example/store?id=busline&x=1", "busline", "busline.jpg")]
    [InlineData("market://details?id=com.example.game", null, null)]
    [InlineData("no-equals-sign&here", null, null)]
    public void AStoreLink_NamesItsPackage_AndItsPicture(string link, string? package, string? picture)
    {
        Assert.Equal(package, ReadXML.AdvertisedPackage(link));
        if (package != null) Assert.Equal(picture, ReadXML.PictureNameOf(package));
    }

    /// <summary>
    /// Resets the world before building the component, and the returned holder resets it again on
    /// disposal. Callers must keep the holder in a using, or the Config object outlives the test.
    /// </summary>
    private static (GameObjectHolder holder, ReadXML reader) Reader()
    {
        World.Reset();
        var go = new GameObject("Config");
        return (new GameObjectHolder(go), go.AddComponent<ReadXML>());
    }

    private sealed record GameObjectHolder(GameObject Go) : IDisposable
    {
        public void Dispose() => World.Reset();
    }

    [Fact]
    public void TheBuiltInCopies_ReadCompletely()
    {
        var (holder, r) = Reader();
        using var _ = holder;
        string baseName = "base.xml", gameName = "game";
        // LoadLocal takes the name by reference because it can rewrite it. Both documents must be
        // in place before the read calls below, which take no document argument.
        ReadXML.xmlBaseDoc = ReadXML.LoadLocal(ref baseName);
        ReadXML.xmlDoc = ReadXML.LoadLocal(ref gameName);
        Assert.Equal(("base", "game"), (baseName, gameName)); // the suffix is dropped and the shorter name kept
        Assert.True(r.ReadBaseValues());
        Assert.Equal(new Dictionary<string, int> { ["com.busline.citytour"] = 500, ["com.busline.harbourferry"] = 750 }, r.moreGamesPopupBundleIdsValues);
        Assert.StartsWith("http", r.exitPageUrl);
        Assert.True(r.ReadGameRelatedVariables());
        Assert.Equal((1.5f, 1f, 30), (r.levelCompleteAdDelay, r.levelFailAdDelay, r.adtoAdDelay));
        Assert.Equal(("other", "admob"), (r.otherAdsPlacementsInfo, r.admobPlacementsInfo));
        Assert.Equal(new[] { 3, 7, 12 }, r.rateLevels);
        Assert.Equal((300, 200, false), (r.rateBonus, r.shareBonus, r.isPromoEnabled));
        Assert.Equal(new[] { VideoType.Vungle, VideoType.Nimbra, VideoType.Admob }, r.videoAdsPreference);
    }

    /// <summary>Game documents broken at one item: the reading stops there, keeping what came before.</summary>
    [Theory]
    [InlineData("<gameconfigs/>", false, 0f)]
    [InlineData("<gameconfigs><gdetails st='a' lcaddelay='2' lfaddelay='1' adtoaddelay='3'/></gameconfigs>", false, 0f)]            // "st" without a second part
    [InlineData("<gameconfigs><gdetails st='a_b' lcaddelay='two' lfaddelay='1' adtoaddelay='3'/></gameconfigs>", false, 0f)]       // not a number
    [InlineData("<gameconfigs><gdetails st='a_b' lcaddelay='2' lfaddelay='1' adtoaddelay='3'/></gameconfigs>", false, 2f)]         // no share node: the delays stay
    [InlineData("<gameconfigs><gdetails st='a_b' lcaddelay='2' lfaddelay='1' adtoaddelay='3'/><share urlFB='f' urlICON='i'/><promo enabled='1'/><adpref topVideo='2'/></gameconfigs>", false, 2f)] // promo on without a code
    [InlineData("<gameconfigs><gdetails st='a_b' lcaddelay='2' lfaddelay='1' adtoaddelay='3'/><share urlFB='f' urlICON='i'/><adpref topVideo='2'/></gameconfigs>", true, 2f)]
    public void ABrokenGameDocument_StopsAtTheBrokenItem(string xml, bool complete, float levelCompleteDelay)
    {
        var (holder, r) = Reader();
        using var _ = holder;
        ReadXML.xmlDoc = ReadXML.Parse(xml);
        // The rows show the reading order: a faulty "st" leaves the delay at 0, while a missing
        // share node comes late enough for the delay of 2 to stay. The video preference is filled
        // only when the reading completes, so its count has to agree with the return value.
        Assert.Equal(complete, r.ReadGameRelatedVariables());
        Assert.Equal(levelCompleteDelay, r.levelCompleteAdDelay);
        Assert.Equal(complete, r.videoAdsPreference.Count > 0);
    }

    /// <summary>
    /// The exception must come from Parse itself, so a document that declares a document type is
    /// turned away before any field could be read from it, whatever its entities point to.
    /// </summary>
    [Fact]
    public void ADocumentWithADocumentType_IsRefused()
    {
        const string evil = "<?xml version='1.0'?><!DOCTYPE x [<!ENTITY e SYSTEM 'file:///etc/passwd'>]><gameconfigs><share urlFB='&e;'/></gameconfigs>";
        Assert.Throws<XmlException>(() => ReadXML.Parse(evil));
    }
}
