using Busline.Engine;

namespace Busline.Game;

// Placeholder until this service is built: calls log a warning and do nothing.

/// <summary>Game-services sign-in, the leaderboard and achievements (found by lookup).</summary>
public partial class PlayGameServicesHandler : Component
{
    public static PlayGameServicesHandler? Instance => GameObject.FindObjectOfType<PlayGameServicesHandler>();

    public void PushScoreToLeaderBoard(long score, string? leaderBoardId)
        => Log.Warning("PlayGameServicesHandler.PushScoreToLeaderBoard: not available in this build.");

    /// <summary>Told true when the player has signed in, false when signed out.</summary>
    public static event Action<bool>? PlayGamesSignInEvent;

    protected static void RaiseSignIn(bool signedIn) => PlayGamesSignInEvent?.Invoke(signedIn);

    public void PlayGamesButtonClick()
        => Log.Warning("PlayGameServicesHandler.PlayGamesButtonClick: not available in this build.");

    public void ShowLeaderBoard(string? leaderBoardId = null)
        => Log.Warning("PlayGameServicesHandler.ShowLeaderBoard: not available in this build.");

    public void ShowAcheivements()
        => Log.Warning("PlayGameServicesHandler.ShowAcheivements: not available in this build.");

    public void AuthenticateOrLogin(SignInEvent signInEvent)
        => Log.Warning("PlayGameServicesHandler.AuthenticateOrLogin: not available in this build.");
}
