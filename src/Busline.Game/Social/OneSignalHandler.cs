/*
 * Start does the whole setup in one pass: it gets the client, opens initialisation with the app
 * id, registers the two notification handlers, closes initialisation, then adds two observers and
 * logs the current state. After that, control returns only through those callbacks, which write
 * debug lines. The handlers are static and the observers capture nothing, so no callback depends
 * on this component's fields.
 */
using System.Globalization;
using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Starts the push-notification client once the object first becomes active, and logs what
/// arrives and what the player opens. It grants nothing and opens no screen.
/// </summary>
public class OneSignalHandler : Component
{
    /// <summary>The device's model name; no push registration on LAVA devices.</summary>
    public string deviceModel = Application.deviceModel;

    private DesktopPushClient? _client;

    /// <summary>The client on this object unless set.</summary>
    public DesktopPushClient Client
    {
        // Looked up or added on first read, then kept; a client set before Start is used instead
        // and no component is added.
        get => _client ??= gameObject.GetComponent<DesktopPushClient>() ?? gameObject.AddComponent<DesktopPushClient>();
        set => _client = value;
    }

    protected override void Start()
    {
        // Ordinal match, so case counts: "LAVA Z2" stops here, "Lava Z2" goes on. Returning before
        // Client is read means no client component is added.
        if (deviceModel.Contains("LAVA", StringComparison.Ordinal)) return;
        var client = Client;
        client.SetLogLevel(PushLogLevel.Verbose, PushLogLevel.None);
        // A missing manager or null id becomes an empty string, so StartInit never receives null.
        client.StartInit(Registration.Live(AdsManager.Instance)?.onesignalAppId ?? "");
        client.HandleNotificationReceived(HandleNotificationReceived);
        client.HandleNotificationOpened(HandleNotificationOpened);
        client.EndInit();
        client.InFocusDisplaying(PushDisplay.Notification);
        client.AddPermissionObserver(granted => Log.Debug("Push permission changed :: " + (granted ? "granted" : "denied")));
        client.AddSubscriptionObserver((subscribed, userId) =>
        {
            Log.Debug("Push subscription changed");
            Log.Debug("Push user id :: " + userId);
            Log.Debug("Push subscribed :: " + (subscribed ? "True" : "False"));
        });
        // Logs the state as it stands now, without waiting for an observer to be called.
        var state = client.GetPermissionSubscriptionState();
        Log.Debug("pushState.subscriptionStatus.subscribed : " + (state.Subscribed ? "True" : "False"));
        Log.Debug("pushState.subscriptionStatus.userId : " + state.UserId);
    }

    private static void HandleNotificationReceived(PushNotification n)
    {
        Log.Debug("Notification received :: " + n.Body + " :: display type " + n.DisplayType);
        if (n.AdditionalData != null) Log.Debug("Notification data :: " + n.AdditionalDataJson);
    }

    private static void HandleNotificationOpened(PushNotification n)
    {
        Log.Debug("Notification opened :: " + n.Body);
        var data = n.AdditionalData;
        if (data == null) return;
        Log.Debug("Notification data :: " + n.AdditionalDataJson);
        if (data.TryGetValue("package", out var package)) Log.Debug("Package Name :: " + package);
        // "500" and "-5" parse; "1.5" and "3000000000" (beyond int) take the else branch.
        if (data.TryGetValue("incentive", out var incentive))
        {
            // Only logged: the bonus itself is the server's business.
            if (int.TryParse(incentive, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bonus)) Log.Debug("Incentive bonus :: " + bonus.ToString(CultureInfo.InvariantCulture));
            else Log.Debug("Incentive bonus is not a whole number: " + incentive);
        }
    }
}
