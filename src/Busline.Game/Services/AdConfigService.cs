using System.Collections;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Web;

namespace Busline.Game;

/// <summary>
/// The ad unit ids and the app's identity at the game-details service; on the first run of an
/// installation the identity is sent to the service once.
/// </summary>
public class ServerDataManager : Component
{
    public static ServerDataManager? Instance;
    public const string FirstTimeKey = "FirstTime";

    public string AdmobAppId = "", AdmobIntId = "", AdmobVideoId = "", AdmobBnrId = "", AdmobNativeId = "", AdmobOpenAppId = "";
    public string NimbraAppID = "", NimbraIntID = "", NimbraVideoID = "";
    public string GameName = GameSettings.Get("GameName", "Busline");
    public string PkgName = Application.identifier;
    public string TokenNum = GameSettings.Get("GameToken", "BL-0001");

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        if (PreferenceStore.GetInt(FirstTimeKey) == 0)
        {
            StartCoroutine(Upload());
            // Stored before the answer: a failed upload is not sent again.
            PreferenceStore.SetInt(FirstTimeKey, 1);
        }
    }

    private IEnumerator Upload()
    {
        var request = WebRequest.PostForm(APIManager.endPointUrl + "/adddetails", new Dictionary<string, string>
        {
            ["name"] = GameName,
            ["package_name"] = PkgName,
            ["token_no"] = TokenNum,
        });
        yield return request.Wait();
        if (request.error != null) Log.Warning("Identity upload: " + request.error);
        else Log.Info("Token Success!");
    }
}

/// <summary>The ads switch, kept in the save under "isads": 1 when adverts may show. Every run starts with it off.</summary>
public class Datamanager : Component
{
    public static Datamanager? Instance;
    public const string IsAdsKey = "isads";

    public int isads
    {
        get => PreferenceStore.GetInt(IsAdsKey);
        set => PreferenceStore.SetInt(IsAdsKey, value);
    }

    protected override void Awake()
    {
        Instance = this;
        isads = 0;
    }
}

/// <summary>
/// Asks the game-details service once a run for this app's record, by its token, and copies its
/// ad ids and its ads switch.
/// </summary>
public class APIManager : Singleton<APIManager>
{
    public enum Method { Post = 0, Get = 1 }

    /// <summary>The service's base address (the setting "servicesBaseUrl", its "gameDetailsUrl" when that differs).</summary>
    public static string endPointUrl => GameSettings.Get("gameDetailsUrl", GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl)).TrimEnd('/');

    public string TokanNumber = "";

    protected override void Awake() { }

    protected override void Start()
    {
        TokanNumber = Registration.Live(ServerDataManager.Instance)?.TokenNum ?? "";
        DontDestroyOnLoad(gameObject);
        StartCoroutine(AskOnce());
    }

    private IEnumerator AskOnce()
    {
        yield return new WaitUntil(() => Application.internetReachable);
        var form = new Dictionary<string, string>();
        yield return new WaitForSeconds(2f);
        Instance.StartCoroutine(SendWebRequest(Method.Get, "gamedetailsdata", form, GetSucssesResponse, GetFailResponse));
    }

    public void CallAPI(Method method, string function, Dictionary<string, string> formData, Action<string> OnSuccess, Action<string> OnFailed)
        => StartCoroutine(SendWebRequest(method, function, formData, OnSuccess, OnFailed));

    private static IEnumerator SendWebRequest(Method method, string function, Dictionary<string, string> formData, Action<string> OnSuccess, Action<string> OnFailed)
    {
        string address = endPointUrl + "/" + function;
        var request = method == Method.Get ? WebRequest.GetText(address) : WebRequest.PostForm(address, formData);
        yield return request.Wait();
        // An answer with an error status is still an answer: its body is handed on.
        if (request.error != null && !request.IsHttpError) OnFailed(request.error);
        else OnSuccess(request.text ?? "");
    }

    /// <summary>The game-details answer: this app's record's ids, and the ads switch.</summary>
    public void GetSucssesResponse(string data)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data); }
        catch (JsonException e)
        {
            Log.Warning("Game details: the answer is not JSON: " + e.Message);
            return;
        }
        using (doc)
        {
            Log.Debug("Game details: " + (data.Length > 400 ? data[..400] + "..." : data));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var status) || status.GetRawText().Trim() != "200") return;
            var server = Registration.Live(ServerDataManager.Instance);
            var switchKeeper = Registration.Live(Datamanager.Instance);
            if (server == null) return;
            try
            {
                var records = root.GetProperty("data");
                int n = records.GetArrayLength();
                int match = -1;
                for (int i = 0; i < n && match < 0; i++)
                    if (Printed(records[i].GetProperty("token_no")) == server.TokenNum) match = i;
                if (match < 0) return;
                var r = records[match];
                server.GameName = Printed(r.GetProperty("name"));
                server.TokenNum = Printed(r.GetProperty("token_no"));
                server.AdmobIntId = Printed(r.GetProperty("admob_init"));
                server.AdmobVideoId = Printed(r.GetProperty("admob_rewarded"));
                server.NimbraAppID = Printed(r.GetProperty("nimbra_appid"));
                server.NimbraIntID = Printed(r.GetProperty("nimbra_init"));
                server.NimbraVideoID = Printed(r.GetProperty("nimbra_reward"));
                bool off = r.GetProperty("start_ad").GetRawText().Trim() == "false";
                if (switchKeeper != null) switchKeeper.isads = off ? 0 : 1;
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
            {
                // A record without a member: what was copied stays, the switch is not touched.
            }
        }
    }

    public void GetFailResponse(string data) { }

    /// <summary>A member as printed JSON, double quotes trimmed from both ends.</summary>
    private static string Printed(JsonElement e) => e.GetRawText().Trim('"');
}
