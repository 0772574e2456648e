/*
 * Keeps adverts per network name and kind, fetched from the services server, and hands them to
 * AdPlayer, which calls back with how they ended. The components below decide when to load and
 * show. Those using the same name share one network object, so an advert loaded by one can be used
 * up by another. Button-driven components ignore the result or merely log it. The video walk's
 * entries pay a finished view through AdsManager.VideoRewardSuccess, and pass the walk on through
 * AdsManager when nothing is loaded.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.Web;

namespace Busline.Game;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// One advert network as the desktop game has it: its adverts come from the services server
/// ("/ads/{network}/{kind}"), one kept loaded per kind; a shown one plays in the window (the
/// <see cref="AdPlayer"/>) and its result is reported back to the server.
/// </summary>
public sealed class StandInAdNetwork
{
    /// <summary>
    /// Picture stays null until Fetch has downloaded it, and AdPlayer accepts a null one. AdPlayer
    /// raises Seconds to at least 1 for a rewarded video.
    /// </summary>
    public sealed record Advert(string Id, string Kind, string Title, string? PictureUrl, float Seconds, Texture2D? Picture);

    public string Name { get; }
    /// <summary>
    /// By kind. A missing key and a null value both mean nothing to show: null is left by a failed
    /// fetch or by Show taking the advert.
    /// </summary>
    private readonly Dictionary<string, Advert?> _loaded = new();
    /// <summary>
    /// Kinds with a fetch under way; an entry stays until the picture has been waited for too.
    /// </summary>
    private readonly HashSet<string> _loading = new();

    private StandInAdNetwork(string name) { Name = name; }

    private static readonly Dictionary<string, StandInAdNetwork> s_networks = new();

    /// <summary>The network of this name (one per run).</summary>
    public static StandInAdNetwork Of(string name)
    {
        // Names are matched exactly, so a different letter case would make a second network with
        // its own adverts.
        if (!s_networks.TryGetValue(name, out var n)) s_networks[name] = n = new StandInAdNetwork(name);
        return n;
    }

    /// <summary>Forgets every network's adverts (a new run in the same process: tests and tools).</summary>
    public static void ResetAll()
    {
        s_networks.Clear();
        // The time is static, outside the network objects, so clearing them would leave the old
        // gap running into the new run.
        s_lastInterstitial = float.NegativeInfinity;
    }

    /// <summary>
    /// "adsUrl" wins over the general services address. The trailing slash goes because the paths
    /// appended here begin with one.
    /// </summary>
    public static string BaseUrl => GameSettings.Get("adsUrl", GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl)).TrimEnd('/');

    /// <summary>
    /// Inside the gap an interstitial counts as not loaded although it is still held in _loaded.
    /// </summary>
    public bool IsLoaded(string kind) => _loaded.TryGetValue(kind, out var a) && a != null && !(kind == "interstitial" && TooSoon);

    // Like the networks themselves, interstitials keep a gap between them: at most one in
    // "interstitialGapSeconds" (the game document's advert-to-advert delay by default).
    private static float s_lastInterstitial = float.NegativeInfinity;

    /// <summary>
    /// Seconds between interstitials. A setting of "45" gives 45 and "0" switches the gap off,
    /// while "-1" or "abc" falls through to AdsManager's delay, or to 30 when no AdsManager is
    /// live.
    /// </summary>
    public static float InterstitialGap
    {
        get
        {
            string set = GameSettings.Get("interstitialGapSeconds");
            if (float.TryParse(set, NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && g >= 0f) return g;
            return Registration.Live(AdsManager.Instance)?.adtoAdDelay ?? 30;
        }
    }

    /// <summary>
    /// Shared by the networks: one shown at 100 s with a gap of 30 blocks them until 130 s. The
    /// negative infinity at the start makes the elapsed time infinite, so the first interstitial is
    /// not held back.
    /// </summary>
    private static bool TooSoon => Time.realtimeSinceStartup - s_lastInterstitial < InterstitialGap;
    public bool IsLoading(string kind) => _loading.Contains(kind);

    /// <summary>Asks the server for an advert of this kind (and its picture), on <paramref name="host"/>'s routines.</summary>
    public void Load(Component host, string kind, Action<bool>? loaded = null)
    {
        // The callback runs at once here, before Load returns; after a fetch it runs later, from
        // the coroutine.
        if (IsLoaded(kind)) { loaded?.Invoke(true); return; }
        // A request for a kind already being fetched is dropped, and its callback is not called.
        if (!_loading.Add(kind)) return;
        host.StartCoroutine(Fetch(kind, loaded));
    }

    /// <summary>
    /// Stores the advert once its picture request is over, so Show cannot take one still waiting
    /// for its picture.
    /// </summary>
    private IEnumerator Fetch(string kind, Action<bool>? loaded)
    {
        var request = WebRequest.GetText($"{BaseUrl}/ads/{Uri.EscapeDataString(Name)}/{kind}");
        yield return request.Wait();
        Advert? advert = null;
        if (request.error == null) advert = Read(kind, request.text ?? "");
        else Log.Debug($"{Name} {kind}: no advert ({request.error})");
        if (advert?.PictureUrl is { } picture)
        {
            var pic = WebRequest.GetTexture(picture);
            yield return pic.Wait();
            advert = advert with { Picture = pic.texture };
        }
        // Cleared before the callback runs, so the callback may ask for the same kind again.
        _loading.Remove(kind);
        _loaded[kind] = advert;
        loaded?.Invoke(advert != null);
    }

    /// <summary>
    /// Turns the server's answer into an advert, or null when there is no fill or the text is not
    /// JSON.
    /// </summary>
    private Advert? Read(string kind, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // The value must be the JSON literal true; the string "true" or the number 1 counts as
            // no advert.
            if (!r.TryGetProperty("fill", out var fill) || fill.ValueKind != JsonValueKind.True) return null;
            string id = r.TryGetProperty("id", out var i) ? i.ToString() : "";
            string title = r.TryGetProperty("title", out var t) ? t.ToString() : Name;
            string? picture = r.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            // Held to 0 to 60 seconds: 90 becomes 60, -3 becomes 0, and a missing value gives 5.
            float seconds = r.TryGetProperty("seconds", out var s) && s.TryGetSingle(out float sec) ? Math.Clamp(sec, 0f, 60f) : 5f;
            // An address of another scheme is dropped, and the advert is then kept without a
            // picture.
            if (picture != null && !(picture.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || picture.StartsWith("https://", StringComparison.OrdinalIgnoreCase))) picture = null;
            return new Advert(id, kind, title.Length > 60 ? title[..60] : title, picture, seconds, null);
        }
        catch (JsonException)
        {
            Log.Warning($"{Name} {kind}: the advert answer is not readable");
            return null;
        }
    }

    /// <summary>Plays the loaded advert of this kind in the window; <paramref name="done"/> gets how it ended. False when none is loaded.</summary>
    public bool Show(string kind, Action<ShowResult>? done)
    {
        // Going through IsLoaded applies the interstitial gap here as well, so callers need not
        // check it.
        if (!IsLoaded(kind) || !_loaded.TryGetValue(kind, out var advert) || advert == null) return false;
        // Emptied before playing, so the same advert cannot be shown twice and the next can load
        // meanwhile.
        _loaded[kind] = null;
        // The gap runs from the moment the advert is handed to the player, not from its closing.
        if (kind == "interstitial") s_lastInterstitial = Time.realtimeSinceStartup;
        // AdPlayer queues the advert if another is showing, so true from Show means accepted; the
        // result comes later.
        AdPlayer.Play(this, advert, result =>
        {
            Report(advert, result);
            done?.Invoke(result);
        });
        return true;
    }

    private void Report(Advert advert, ShowResult result)
    {
        // Without an id there is nothing for the server to match the result to.
        if (advert.Id.Length == 0) return;
        string outcome = result switch { ShowResult.Finished => "completed", ShowResult.Skipped => "skipped", _ => "failed" };
        WebRequest.PostForm($"{BaseUrl}/ads/{Uri.EscapeDataString(Name)}/{advert.Kind}/report", new Dictionary<string, string> { ["id"] = advert.Id, ["result"] = outcome });
    }
}

/// <summary>The gate of the advert adapters that wait for the ads switch: the network reachable and "isads" 1.</summary>
internal static class AdGate
{
    /// <summary>
    /// With no live Datamanager the comparison is null == 1, which is false, so the gate stays
    /// shut.
    /// </summary>
    public static bool Ready => Application.internetReachable && Registration.Live(Datamanager.Instance)?.isads == 1;
    /// <summary>
    /// Leaves the network out: the loading routines wait on this, then check reachability once.
    /// </summary>
    public static bool SwitchOn => Registration.Live(Datamanager.Instance)?.isads == 1;
}

/// <summary>A component kept for the whole run, one of its kind.</summary>
public abstract class PersistentSingle<T> : Component where T : Component
{
    /// <summary>
    /// A static of a generic class exists once per T, so the subclasses do not share this slot.
    /// </summary>
    protected static T? _single;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // A later duplicate removes its whole game object and leaves the first registered.
        if (Registration.Live(_single) != null && !ReferenceEquals(_single, this)) { Destroy(gameObject); return; }
        // Fails at run time if a subclass names a type other than itself as T.
        _single = (T)(Component)this;
    }
}

/// <summary>Interstitials of the AdMob network, falling back to the Nimbra network's.</summary>
public class AdmobManagerInt : PersistentSingle<AdmobManagerInt>
{
    public static AdmobManagerInt? _instance => Registration.Live(_single);
    public static AdmobManagerInt? Instance => Registration.Live(_single);
    private bool _requested;
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Admob");

    protected override void Start() => StartCoroutine(WaitForSwitch());

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => AdGate.SwitchOn);
        // If offline at this moment nothing is loaded; a later ShowAd makes the request.
        if (Application.internetReachable) RequestInterstitial();
    }

    private void RequestInterstitial()
    {
        _requested = true;
        Network.Load(this, "interstitial", ok => Log.Info(ok ? "HandleAdLoaded event received" : "faild to Load"));
    }

    private void HandleOnAdClosed()
    {
        Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    /// <summary>
    /// Shows AdMob's interstitial if loaded, otherwise tries Nimbra's and requests a new one for
    /// next time. The gap is shared, so inside it Nimbra refuses too.
    /// </summary>
    public void ShowAd()
    {
        if (!AdGate.Ready) return;
        if (_requested && Network.IsLoaded("interstitial"))
        {
            Log.Info("AdShow");
            Network.Show("interstitial", _ => HandleOnAdClosed());
            return;
        }
        Registration.Live(NimbraIntAds.Instance)?.ShowInterstitialAd();
        RequestInterstitial();
    }
}

/// <summary>Interstitials of the Nimbra network.</summary>
public class NimbraIntAds : PersistentSingle<NimbraIntAds>
{
    public static NimbraIntAds? _instance => Registration.Live(_single);
    public static NimbraIntAds? Instance => Registration.Live(_single);
    public bool testMode;
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Nimbra");

    protected override void Start() => StartCoroutine(WaitForSwitch());

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => AdGate.SwitchOn);
        if (Application.internetReachable) Network.Load(this, "interstitial");
    }

    public void ShowInterstitialAd()
    {
        if (!AdGate.Ready) return;
        // However the advert ended, its closing starts the next load.
        if (Network.Show("interstitial", _ => Network.Load(this, "interstitial"))) return;
        Log.Info("Interstitial ad not ready at the moment! Please try again later!");
        Network.Load(this, "interstitial");
    }
}

/// <summary>The AdMob network's rewarded video; shown by the level and menu buttons it grants nothing, falling back to the Nimbra network's.</summary>
public class AdmobvideoReward : Component
{
    public static AdmobvideoReward? Instance { get; private set; }
    public bool reward;
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Admob");

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer component may have registered since; the check keeps an old one's destruction
        // from clearing it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => StartCoroutine(LoadWhenSwitchedOn());

    private IEnumerator LoadWhenSwitchedOn()
    {
        yield return new WaitUntil(() => AdGate.SwitchOn);
        if (Application.internetReachable) Network.Load(this, "rewarded", ok => { if (ok) Log.Info("HandleRewardedAdLoaded event received"); });
    }

    public void ShowRewardAdd()
    {
        if (!AdGate.Ready) return;
        // The result is discarded, so even a finished view pays nothing on this path.
        if (Network.Show("rewarded", _ => { Log.Info("HandleRewardedAdClosed event received"); StartCoroutine(LoadWhenSwitchedOn()); })) return;
        Registration.Live(NimbraVideoAds.Instance)?.ShowRewardedVideo();
        StartCoroutine(LoadWhenSwitchedOn());
    }

    /// <summary>The video walk's AdMob entry: a completed view earns the walk's reward; nothing ready goes on to the next network.</summary>
    public void ShowForWalk()
    {
        void Done(ShowResult r)
        {
            if (r == ShowResult.Finished) Registration.Live(AdsManager.Instance)?.VideoRewardSuccess();
            // Runs for a skipped or failed view too, since Show has emptied the slot.
            Network.Load(this, "rewarded");
        }
        if (Network.Show("rewarded", Done)) return;
        Network.Load(this, "rewarded");
        // Makes AdsManager step to the next entry: with the order Admob, Nimbra the index goes
        // from 0 to 1.
        Registration.Live(AdsManager.Instance)?.AdmobVideoHandler(false);
    }
}

/// <summary>The Nimbra network's rewarded video for the level and menu buttons: grants nothing.</summary>
public class NimbraVideoAds : PersistentSingle<NimbraVideoAds>
{
    public static NimbraVideoAds? _instance => Registration.Live(_single);
    public static NimbraVideoAds? Instance => Registration.Live(_single);
    public bool testMode;
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Nimbra");

    protected override void Start() => StartCoroutine(WaitForSwitch());

    private IEnumerator WaitForSwitch()
    {
        yield return new WaitUntil(() => AdGate.SwitchOn);
        if (Application.internetReachable) Network.Load(this, "rewarded");
    }

    public void ShowRewardedVideo()
    {
        if (!AdGate.Ready) return;
        if (Network.Show("rewarded", r =>
            {
                if (r == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
                Network.Load(this, "rewarded");
            })) return;
        Log.Info("Rewarded video is not ready at the moment! Please try again later!");
    }
}

/// <summary>The video walk's Nimbra entry: a finished view earns the reward.</summary>
public class NimbraVideoHandler : Component
{
    private static NimbraVideoHandler? _instance;
    /// <summary>The rewarded placement; this build's networks have one placement per kind.</summary>
    public string zoneID = "rewardedVideo";
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Nimbra");

    public static NimbraVideoHandler? Instance
    {
        get
        {
            // Searches the scene when the registered handler is gone. The result may be null, and
            // the walk then skips this network.
            if (Registration.Live(_instance) == null) _instance = GameObject.FindObjectOfType<NimbraVideoHandler>();
            return _instance;
        }
    }

    protected override void Awake() => _instance = this;
    protected override void Start() => Init();

    private void Init() => Network.Load(this, "rewarded");

    /// <summary>
    /// True means this network's advert was accepted; false is returned even if the walk went on to
    /// show another's.
    /// </summary>
    public bool ShowSkippableAd()
    {
        if (Network.Show("rewarded", HandleShowResult)) return true;
        // Started before the walk moves on, so this network may have a video by the next request.
        Init();
        Registration.Live(AdsManager.Instance)?.ShowPreferenceVideo();
        return false;
    }

    public bool ShowRewardedAd()
    {
        if (Network.Show("rewarded", HandleShowResult)) return true;
        Init();
        Registration.Live(AdsManager.Instance)?.ShowPreferenceVideo();
        return false;
    }

    /// <summary>
    /// Stays out of the walk when nothing is loaded, yet a finished view still earns the reward
    /// through HandleShowResult.
    /// </summary>
    public bool ShowNormalVideodAd() => Network.Show("rewarded", HandleShowResult);

    public void HandleShowResult(ShowResult result)
    {
        // Show emptied the slot, so the next load starts whatever the result.
        Init();
        switch (result)
        {
            case ShowResult.Failed: Log.Error("The ad failed to be shown."); break;
            case ShowResult.Skipped: Log.Warning("The ad was skipped before reaching the end."); break;
            case ShowResult.Finished:
                Registration.Live(AdsManager.Instance)?.VideoRewardSuccess();
                Log.Info("The ad was successfully shown.");
                break;
        }
    }
}

/// <summary>The video walk's Vungle entry: a completed view earns the reward.</summary>
public class VungleAdsHandler : Component
{
    private static VungleAdsHandler? _instance;
    private Dictionary<string, object>? options;
    private static StandInAdNetwork Network => StandInAdNetwork.Of("Vungle");

    public static VungleAdsHandler? Instance
    {
        get
        {
            if (Registration.Live(_instance) == null) _instance = GameObject.FindObjectOfType<VungleAdsHandler>();
            return _instance;
        }
    }

    protected override void Awake() => _instance = this;
    protected override void Start() => Init();

    private void Init()
    {
        options = new Dictionary<string, object> { ["incentivized"] = true };
        Network.Load(this, "rewarded");
    }

    public bool ShowRewardAd()
    {
        // The reward is settled before the next video is requested.
        if (Network.Show("rewarded", r => { onAdFinished(r == ShowResult.Finished); Network.Load(this, "rewarded"); })) return true;
        Log.Info("Vungle ad is not ready");
        Network.Load(this, "rewarded");
        Registration.Live(AdsManager.Instance)?.ShowPreferenceVideo();
        return false;
    }

    /// <summary>
    /// A skipped or failed view arrives as false and pays nothing.
    /// </summary>
    public void onAdFinished(bool completed)
    {
        if (completed) Registration.Live(AdsManager.Instance)?.VideoRewardSuccess();
    }
}
