/*
 * Checks how the game-details answer becomes the ads switch in Datamanager and the ad ids in
 * ServerDataManager. The first test lets a started game ask a live services server and waits for
 * the result. The others put the three components on one object by hand and pass JSON straight to
 * APIManager.GetSucssesResponse. There the app's token has to be set before the answer is handed
 * over, because a record counts only when its token_no matches it.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game;

namespace Busline.Game.Tests.Services;

/// <summary>The game-details client: the ads switch and the ad ids from this app's record.</summary>
public class AdConfigServiceTests
{
    [Fact]
    public void AMatchingRecord_FromTheServer_SwitchesAdvertsOn_AndTheIdentityIsUploadedOnce()
    {
        using var services = new LiveServices();
        using var g = ServicesSession.Start(services.Origin);
        g.Host.Step(2);
        Assert.Equal(0, Datamanager.Instance!.isads); // off at every start until the service answers
        Assert.True(ServicesSession.RunUntil(g, () => Datamanager.Instance!.isads == 1, 15));
        var ids = Registration.Live(ServerDataManager.Instance)!;
        Assert.Equal(("busline-admob-app-0001", "nimbra-busline-7731", "BL-0001"), (ids.AdmobIntId, ids.NimbraAppID, ids.TokenNum));
        // The stored 1 is the only trace of the upload looked at here; the server's side is not
        // asked.
        Assert.Equal(1, PreferenceStore.GetInt(ServerDataManager.FirstTimeKey));
    }

    /// <summary>Answers of the service and what they leave: the ads switch and the interstitial id.</summary>
    [Theory]
    [InlineData("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i1\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":true}]}", 1, "i1")]
    [InlineData("{\"status\":\"200\",\"data\":[{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i1\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":true}]}", 0, "")] // status as text: ignored
    [InlineData("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i1\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":\"false\"}]}", 1, "i1")] // only the bare false switches off
    [InlineData("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i1\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":false}]}", 0, "i1")]
    [InlineData("{\"status\":200,\"data\":[{\"token_no\":\"XX\",\"admob_init\":\"no\"},{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i2\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":1},{\"token_no\":\"BL-0001\",\"admob_init\":\"i3\"}]}", 1, "i2")] // the first match counts
    [InlineData("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":\"BL-0001\",\"admob_init\":\"i1\",\"start_ad\":true}]}", 0, "i1")] // a member missing: copied so far, switch untouched
    [InlineData("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":\"other\",\"admob_init\":\"i1\",\"start_ad\":true}]}", 0, "")] // no record of ours
    [InlineData("not json at all", 0, "")]
    [InlineData("{\"data\":[]}", 0, "")]
    public void TheAnswer_IsReadAsTheServiceMeantIt(string answer, int isads, string admobInt)
    {
        // The session is made without starting the game, so the test opens the preference store on
        // the session's folder itself.
        using var g = new GameSession(start: false);
        PreferenceStore.Open(g.DataDir);
        var go = new GameObject("Services");
        var keeper = go.AddComponent<Datamanager>();
        var ids = go.AddComponent<ServerDataManager>();
        // This token picks the record. In the case with three records, "XX" is passed over, the
        // second gives "i2", and the third, though it matches too, is not read.
        ids.TokenNum = "BL-0001";
        var api = go.AddComponent<APIManager>();
        api.GetSucssesResponse(answer);
        // Switch and id are compared as a pair because they can part: a record that lacks the
        // later members leaves (0, "i1"), its id copied before the switch is reached.
        Assert.Equal((isads, admobInt), (keeper.isads, ids.AdmobIntId));
    }

    [Fact]
    public void ANumericTokenInTheRecord_MatchesTheAppsTokenText()
    {
        using var g = new GameSession(start: false);
        PreferenceStore.Open(g.DataDir);
        var go = new GameObject("Services");
        var keeper = go.AddComponent<Datamanager>();
        var ids = go.AddComponent<ServerDataManager>();
        ids.TokenNum = "4711";
        // Here token_no is a JSON number, while TokenNum is text. The two must be compared as
        // text, or the record would not match and isads would stay 0.
        go.AddComponent<APIManager>().GetSucssesResponse("{\"status\":200,\"data\":[{\"name\":\"B\",\"token_no\":4711,\"admob_init\":\"i\",\"admob_rewarded\":\"r\",\"nimbra_appid\":\"a\",\"nimbra_init\":\"n\",\"nimbra_reward\":\"w\",\"start_ad\":true}]}");
        Assert.Equal(1, keeper.isads);
    }
}
