using Busline.Engine;

namespace Busline.Game;

/// <summary>The persistent object of the player services: game services and their pages, achievements, sharing, push notifications.</summary>
public static class SocialServices
{
    public const string ObjectName = "PlayerServices";

    /// <summary>Made once in the start-up scene; it lives through every scene change.</summary>
    public static GameObject Build()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<GameServicesPages>();
        var client = go.AddComponent<DesktopGameServices>();
        go.AddComponent<PlayGameServicesHandler>().Client = client;
        go.AddComponent<AchievementHandler>();
        go.AddComponent<FacebookHandler>();
        go.AddComponent<DesktopPushClient>();
        go.AddComponent<OneSignalHandler>();
        return go;
    }
}
