using Busline.Engine;
using Busline.Engine.Storage;

namespace Busline.Game;

/// <summary>Told true when the player has signed in, false when the sign-in button signs out.</summary>
public delegate void PlayGamesSiginIn(bool signedIn);

/// <summary>
/// Game-services sign-in, the leaderboard and the achievements, over the platform's client
/// (<see cref="IGameServicesClient"/>; on the desktop <see cref="DesktopGameServices"/> on the
/// same object). A returning player (one who has signed in once) is signed in again at start.
/// Sign-ins the game starts by itself are silent; those of the player's buttons (sign-in,
/// leaderboard, achievements) may ask the player. Failures are debug lines only; the buttons
/// that need a sign-in retry it.
/// </summary>
public partial class PlayGameServicesHandler : Component
{
    public const string HighScoreKey = "PlayGameServicesHighScore";
    public const string FirstTimeKey = "IsFirstTime";
    public const string AuthenticatedKey = "PlayerAuthenticated";
    public const string SavedDataKey = "AdSetupCloudSavedData";

    private static PlayGameServicesHandler? _instance;

    /// <summary>The registered handler, else the first one among the loaded objects.</summary>
    public static PlayGameServicesHandler? Instance => Registration.Live(_instance) ?? GameObject.FindObjectOfType<PlayGameServicesHandler>();

    public static event PlayGamesSiginIn? PlayGamesSignInEvent;

    private SignInEvent m_signInEvent = SignInEvent.None;
    private float highScore;
    private IGameServicesClient? _client;

    /// <summary>The platform's client: the one on this object unless set.</summary>
    public IGameServicesClient Client
    {
        get => _client ??= gameObject.GetComponent<DesktopGameServices>() ?? gameObject.AddComponent<DesktopGameServices>();
        set => _client = value;
    }

    /// <summary>The best score reported so far this run.</summary>
    public float HighScore => highScore;

    /// <summary>What the pending sign-in opens when it answers.</summary>
    public SignInEvent PendingSignInEvent => m_signInEvent;

    public bool IsSignedIn => Client.IsAuthenticated;

    protected override void Awake()
    {
        _instance = this;
        highScore = PreferenceStore.GetFloat(HighScoreKey, 0f);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start() => Init();

    private void Init()
    {
        if (!PreferenceStore.HasKey(SavedDataKey))
        {
            PlayerProgress.Init();
            SaveLocal();
        }
        if (!PreferenceStore.HasKey(FirstTimeKey)) PreferenceStore.SetInt(FirstTimeKey, 1);
        LoadLocal();
        if (PreferenceStore.HasKey(AuthenticatedKey)) AuthenticateOrLogin(SignInEvent.None);
    }

    /// <summary>The progress record as JSON text in the save; there is no cloud copy.</summary>
    private static void SaveLocal() => PreferenceStore.SetString(SavedDataKey, PlayerProgress.ToJson(PlayerProgress.gameData));

    private static void LoadLocal()
    {
        var data = PlayerProgress.FromJson(PreferenceStore.GetString(SavedDataKey, ""));
        if (data != null) PlayerProgress.gameData.ImportantValues = data.ImportantValues;
    }

    // ================================================================ sign-in

    /// <summary>A sign-in the game starts by itself (at start, on the first menu visit): silent.</summary>
    public void AuthenticateOrLogin(SignInEvent successEvent) => AuthenticateOrLogin(successEvent, interactive: false);

    private void AuthenticateOrLogin(SignInEvent successEvent, bool interactive)
    {
        m_signInEvent = successEvent;
        Client.Authenticate(interactive, authenticationResponse);
    }

    private void authenticationResponse(bool isSuccess)
    {
        Log.Error("Authentication response :: " + (isSuccess ? "True" : "False"));
        if (!Client.IsAuthenticated) LoadLocal();
        if (isSuccess)
        {
            PlayGamesSignInEvent?.Invoke(true);
            PreferenceStore.SetString(AuthenticatedKey, "Success");
        }
        if (m_signInEvent == SignInEvent.Achievement) ShowAcheivements();
        else if (m_signInEvent == SignInEvent.LeaderBoard) ShowLeaderBoard(null);
        m_signInEvent = SignInEvent.None;
    }

    /// <summary>The menu's sign-in button: signs in, or (signed in) tells the menu it signed out.</summary>
    public void PlayGamesButtonClick()
    {
        if (IsSignedIn) PlayGamesSignInEvent?.Invoke(false);
        else AuthenticateOrLogin(SignInEvent.None, interactive: true);
    }

    // ================================================================ screens

    public void ShowLeaderBoard(string? leaderBoardId = null)
    {
        if (!Client.IsAuthenticated)
        {
            Log.Debug("Authentication not done");
            AuthenticateOrLogin(SignInEvent.LeaderBoard, interactive: true);
            return;
        }
        if (string.IsNullOrEmpty(leaderBoardId)) Client.ShowLeaderboards();
    }

    public void ShowAcheivements()
    {
        if (Client.IsAuthenticated)
        {
            Client.ShowAchievements();
            return;
        }
        Log.Debug("Authentication not done");
        AuthenticateOrLogin(SignInEvent.Achievement, interactive: true);
    }

    // ================================================================ reports

    /// <summary>Reports a level's total when it is at least the best so far (an equal one again).</summary>
    public void PushScoreToLeaderBoard(long score, string? leaderBoardId)
    {
        if (highScore > score) return;
        highScore = score;
        string id = string.IsNullOrEmpty(leaderBoardId) ? GameServicesCatalogue.LeaderboardId : leaderBoardId;
        Client.ReportScore(score, id, success =>
        {
            Log.Debug("Score updated successfully");
            if (success) PreferenceStore.SetFloat(HighScoreKey, highScore);
        });
    }

    public void UnlockAchievement(string id)
        => Client.ReportProgress(id, 100.0, _ => Log.Debug("Achievement unlocked successfully"));
}
