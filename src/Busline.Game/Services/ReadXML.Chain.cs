using System.Collections;
using System.Globalization;
using System.Xml;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.Web;

namespace Busline.Game;

// The start-up chain: the base document, the menu advert, the game document, then the next scene;
// and the next cross-promoted game's picture beside it.
public partial class ReadXML
{
    public const string MenuAdVersionKey = "MenuAdVersion", MenuAdDownloadedDayKey = "MenuAdDownloadedDay";

    /// <summary>The address the start-up connectivity check fetches (a setting).</summary>
    public static string ConnectivityCheckUrl => GameSettings.Get("connectivityCheckUrl", GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl).TrimEnd('/') + "/pages/exit.html");

    /// <summary>True once the game document has been read (or its reading has stopped), for tests and tools.</summary>
    public bool ChainFinished { get; private set; }

    public static bool IsInternetAvailable() => Application.internetReachable;

    private static bool s_saidUnreachable;

    /// <summary>Forgets the run's "cannot be reached" line (a new run in the same process).</summary>
    public static void ResetRun() => s_saidUnreachable = false;

    /// <summary>Fetches a document, or reads its built-in copy when it cannot be had or is not a document.</summary>
    private IEnumerator LoadDocument(string url, Func<XmlDocument> local, Action<XmlDocument> store)
    {
        if (!IsInternetAvailable() || string.IsNullOrWhiteSpace(url)) { store(local()); yield break; }
        var request = WebRequest.GetText(url);
        yield return request.Wait();
        if (request.error != null)
        {
            // Said once a run in plain words; the second document's failure goes to the debug log.
            if (!s_saidUnreachable)
            {
                s_saidUnreachable = true;
                Log.Warning($"The services server cannot be reached ({request.error} at {url}): playing on the built-in configuration, using the built-in copy.");
            }
            else Log.Debug($"Configuration: {url} could not be fetched ({request.error}); using the built-in copy.");
            store(local());
            yield break;
        }
        try { store(Parse(request.text ?? "")); }
        catch (XmlException e)
        {
            // A garbled answer is no configuration: the built-in copy serves instead.
            Log.Warning($"Configuration: {url} is not a readable document ({e.Message}); using the built-in copy.");
            store(local());
        }
    }

    public IEnumerator LoadBaseXMLData()
    {
        yield return LoadDocument(xmlBaseUrl, LoadLocalBaseXML, d => xmlBaseDoc = d);
        ReadDataToVariables();
    }

    private XmlDocument LoadLocalBaseXML() => LoadLocal(ref localBaseXmlFileName);
    private XmlDocument LoadLocalXML() => LoadLocal(ref localXmlFileName);

    private void ReadDataToVariables()
    {
        if (!ReadBaseValues()) { ChainFinished = true; return; }
        if (!string.IsNullOrEmpty(exitPageUrl)) Registration.Live(OrvaneLibHandler.Instance)?.LoadWebview();
        try { ShowMenuAd(); }
        catch (MissingConfig e)
        {
            Log.Error("Base document: " + e.Message);
            ChainFinished = true;
            return;
        }
        StartCoroutine(SaveMoreGameDetails());
    }

    private static bool Listed(string? hashList, string package)
        => hashList != null && Array.IndexOf(hashList.Split('#'), package) >= 0;

    private void ShowMenuAd()
    {
        if (isMenuAdShown) return;
        var pad = xmlBaseDoc.SelectSingleNode("gameconfigs/mpad");
        if (pad == null) { StartCoroutine(LoadNextLevel(nextSceneLoadingDelay)); return; }
        bool excluded = Listed(Req(ReqNode(xmlBaseDoc, "gameconfigs/menuad"), "noneed"), Application.identifier);
        if (xmlBaseDoc.SelectSingleNode("gameconfigs/admobSplash") is { } splash)
        {
            admobOnInSplash = false;
            if (Listed(Req(splash, "need"), Application.identifier))
            {
                admobOnInSplash = true;
                StartCoroutine(CheckAuthentication());
                return;
            }
        }
        if (admobOnInSplash) { StartCoroutine(CheckAuthentication()); return; }
        if (excluded) { StartCoroutine(LoadNextLevel(nextSceneLoadingDelay)); return; }

        menuAdImageURL = Req(pad, isPortraitGame ? "img1" : "img2");
        if (Opt(pad, "version") is { } version) menuAdVersion = version;
        if (Opt(pad, "fullscreen") is { } full) isFullScreenAd = full.Equals("true", StringComparison.OrdinalIgnoreCase);
        menuAdMarketUrl = Req(pad, "linkto");
        string package = AdvertisedPackage(menuAdMarketUrl) ?? throw new MissingConfig($"'linkto' '{menuAdMarketUrl}' names no package");
        if (Registration.Live(this as AdsManager)?.isGameInstalled(package) == true) { StartCoroutine(LoadNextLevel(nextSceneLoadingDelay)); return; }

        menuAdImageName = PictureNameOf(package);
        string? cached = WebCache.PathFor(menuAdImageName);
        if (cached == null) { StartCoroutine(LoadNextLevel(nextSceneLoadingDelay)); return; }
        // Older advert pictures go; only the cache folder is ever cleared.
        foreach (var old in Directory.EnumerateFiles(WebCache.Folder, "*.jpg"))
            if (!string.Equals(Path.GetFileName(old), menuAdImageName, StringComparison.Ordinal)) TryDelete(old);

        string stored = PreferenceStore.GetString(MenuAdVersionKey);
        if (menuAdVersion.Length > 0 && menuAdVersion != stored)
        {
            TryDelete(cached);
            PreferenceStore.SetString(MenuAdVersionKey, menuAdVersion);
            DownloadMenuAd(cached);
            return;
        }
        if (File.Exists(cached))
        {
            string day = PreferenceStore.GetString(MenuAdDownloadedDayKey, DateTimeText.Format(DateTime.Today));
            var downloaded = DateTimeText.TryParse(day, out var when) ? when : DateTime.Today;
            if ((DateTime.Today - downloaded).TotalDays < 1.0) { setMenuAd(); return; }
        }
        DownloadMenuAd(cached);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not delete {path}: {e.Message}"); }
    }

    private void DownloadMenuAd(string cached)
        => WebRequest.Download(menuAdImageURL ?? "", cached, DownloadFileCompleted);

    private void DownloadFileCompleted(WebRequest e)
    {
        if (e.error != null) shouldLoadNextScene = true;
        else isDownloadedMenuAd = true;
    }

    protected override void Update()
    {
        if (shouldLoadNextScene)
        {
            shouldLoadNextScene = false;
            if (menuAdImageName != null && WebCache.PathFor(menuAdImageName) is { } cached) TryDelete(cached);
            StartCoroutine(LoadNextLevel(nextSceneLoadingDelay));
        }
        else if (isDownloadedMenuAd)
        {
            isDownloadedMenuAd = false;
            PreferenceStore.SetString(MenuAdDownloadedDayKey, DateTimeText.Format(DateTime.Today));
            setMenuAd();
        }
    }

    private void setMenuAd()
    {
        var self = Registration.Live(AdsManager.Instance) ?? (AdIDs)this;
        if (!IsInternetAvailable()) { StartCoroutine(LoadNextLevel(self.nextSceneLoadingDelay)); return; }
        string? cached = menuAdImageName == null ? null : WebCache.PathFor(menuAdImageName);
        menuAdTexture = cached != null && File.Exists(cached) ? WebRequest.DecodePicture(File.ReadAllBytes(cached), menuAdImageName!) : null;
        isMenuAdShown = true;
        var panel = MenuAdHandler.Instance;
        if (panel != null) panel.Enable(menuAdTexture, isFullScreenAd);
        else StartCoroutine(LoadNextLevel(self.nextSceneLoadingDelay));
    }

    private IEnumerator CheckAuthentication()
    {
        var request = WebRequest.GetText(ConnectivityCheckUrl);
        yield return request.Wait();
        Log.Info("Check authentication " + (request.error ?? ""));
        // A failed check goes on without the advert; a passing one goes on as well, so that the
        // game document is read either way.
        StartCoroutine(LoadNextLevel((Registration.Live(AdsManager.Instance) ?? (AdIDs)this).nextSceneLoadingDelay));
    }

    public IEnumerator LoadNextLevel(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        yield return LoadXMLData();
    }

    public IEnumerator LoadXMLData()
    {
        yield return LoadDocument(xmlUrl, LoadLocalXML, d => xmlDoc = d);
        bool read = ReadGameRelatedVariables();
        ChainFinished = true;
        if (read && !string.IsNullOrEmpty(nextSceneName)) SceneManager.LoadScene(nextSceneName);
    }

    /// <summary>Picks the first promoted game not yet installed through us and fetches its picture.</summary>
    public IEnumerator SaveMoreGameDetails()
    {
        var done = PreferenceStore.HasKey(DOWNLOADED_GAMES) ? PreferenceStore.GetString(DOWNLOADED_GAMES).Split('#') : Array.Empty<string>();
        string? next = null;
        if (moreGamesPopupBundleIdsValues != null)
            foreach (var package in moreGamesPopupBundleIdsValues.Keys)
                if (Array.IndexOf(done, package) < 0) { next = package; break; }
        if (next == null)
        {
            Log.Error("All games installed ");
            yield break;
        }
        currentPackageMoreGame = next;
        string address = (moreGamesPopupImageLocation ?? "") + PictureNameOf(next);
        var request = WebRequest.GetTexture(address);
        yield return request.Wait();
        if (request.error != null)
        {
            Log.Error("Download failed :: " + request.error);
            currentPackageMoreGame = "";
            yield break;
        }
        moreGamesPopupTexture = request.texture;
        Registration.Live(MoreGamesPopupHandler.Instance)?.SetMoreGamesButton();
    }
}

/// <summary>
/// The menu-advert panel. Handed the picture while the configuration is read, it lets the chain go
/// on at once and shows the advert the first time the main menu is on screen in the run: the
/// picture (a click opens the advertised game's page) and a close button.
/// </summary>
public class MenuAdHandler : Component
{
    private static MenuAdHandler? _instance;
    /// <summary>Shown once a run.</summary>
    private static bool s_shownThisRun;
    public Busline.Engine.UI.Image? menuAdBg;
    public GameObject? Panel;

    public static MenuAdHandler? Instance
    {
        get
        {
            if (Registration.Live(_instance) == null) _instance = GameObject.FindObjectOfType<MenuAdHandler>();
            return _instance;
        }
    }

    /// <summary>Forgets that the advert was shown (a new run in the same process).</summary>
    public static void ResetRun() => s_shownThisRun = false;

    public bool IsShowing => Panel != null && Panel.activeSelf;

    protected override void Awake()
    {
        _instance = this;
        Disable();
    }

    public void Disable() => Panel?.SetActive(false);

    public void Enable(Texture2D? tex, bool isFullScreen) => Close();

    public void Close()
    {
        bool wasShowing = IsShowing;
        Disable();
        if (wasShowing) return; // the chain went on when the picture was handed over
        var ads = Registration.Live(AdsManager.Instance);
        ads?.StartCoroutine(ads.LoadNextLevel(ads.nextSceneLoadingDelay));
    }

    public void ClickOnAd()
    {
        var ads = Registration.Live(AdsManager.Instance);
        if (ads?.menuAdMarketUrl is { } url) Application.OpenURL(StoreLinks.ToWebPage(url));
        Disable();
    }

    protected override void Update()
    {
        if (s_shownThisRun || Panel == null || menuAdBg == null) return;
        var ads = Registration.Live(AdsManager.Instance);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (ads?.menuAdTexture == null || menu == null || StaticVariables.enum_menuState != eMenuState.Menu || menu.OpenPopUp != null) return;
        if (menu.mg_groupTop == null || !menu.mg_groupTop.activeSelf) return;
        s_shownThisRun = true;
        menuAdBg.sprite = new Sprite(ads.menuAdTexture, "MenuAdvert");
        Panel.SetActive(true);
        Panel.transform.SetAsLastSibling();
    }
}
