using Busline.Engine;
using System.Collections;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;

namespace Busline.Game;

public partial class GameManager_Bus
{
    /// <summary>The last stop was served: show the complete page and unlock the next level.</summary>
    public void LevelComplete()
    {
        StaticVariables.enum_gameState = eGameState.LevelComplete;
        VehicleSound();
        var sound = Registration.Live(SoundManager.staticscript_soundMgr);
        sound?.LevelWin();
        sound?.StopInGameMusic();
        mg_playArea?.SetActive(false);
        mg_vehicleControls?.SetActive(false);
        mg_levelComplete?.SetActive(true);

        // The unlock, the cash, the experience and whatever the scoring saves with them reach the
        // save file together: a crash in between leaves all of it or none.
        using var reward = PreferenceStore.BeginBatch();
        string? key = Themes.Of(StaticVariables.sv_sthemeSelected)?.UnlockKey;
        int next = StaticVariables.sv_ilevelSelected + 1;
        if (key != null && PreferenceStore.GetInt(key) < next) PreferenceStore.SetInt(key, next);

        Registration.Live(PlayerManager.staticscript_PlayerMgr)?.SetPrefsWinScore();
        reward.Commit();
    }

    /// <summary>The level is lost: show the fail page. Nothing is saved.</summary>
    public void LevelFail()
    {
        StaticVariables.enum_gameState = eGameState.LevelFail;
        VehicleSound();
        var sound = Registration.Live(SoundManager.staticscript_soundMgr);
        sound?.LevelFail();
        sound?.StopInGameMusic();
        mg_playArea?.SetActive(false);
        mg_vehicleControls?.SetActive(false);
        mg_levelFail?.SetActive(true);
        StartCoroutine(FailPopEffect(0.25f));
        LevelFailAd();
    }

    /// <summary>Opens the continue pop-up (empty tank or stop time run out); the level state stays as it is.</summary>
    public void Call_AddLife()
    {
        mg_LifeObj?.SetActive(true);
        mg_playArea?.SetActive(false);
        mg_vehicleControls?.SetActive(false);
    }

    /// <summary>A continue video was watched to its end: a quarter tank, or 15 more seconds at the stop.</summary>
    public void After_VideoSuccess()
    {
        mg_LifeObj?.SetActive(false);
        mg_playArea?.SetActive(true);
        mg_vehicleControls?.SetActive(true);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        if (player != null && player.mb_FuelBasedLevel)
        {
            player.FillFuelWithLife(0.25f);
            return;
        }
        var stops = Registration.Live(BusStopManagement.staticscript_stopManagement);
        if (stops != null && stops.mb_TimeBasedLevel) stops.AddTimeAfterVideoSuccess();
    }

    /// <summary>The continue pop-up's close button ("Close") declines the offer and fails the level.</summary>
    public void OnBtn_Click(string BtnName)
    {
        if (BtnName != "Close") return;
        mg_LifeObj?.SetActive(false);
        LevelFail();
        AdmobvideoReward.Instance?.ShowRewardAdd();
    }

    /// <summary>500 cash for a video.</summary>
    public void OnWatchVideoClick() => AdsManager.Instance?.ShowRewardedVideo(RewardType.Coins);

    /// <summary>Tells the advert orchestration that the fail page was reached.</summary>
    public void LevelFailAd()
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.StartCoroutine(ads.SetStatusAfterDelay(ReachedPage.LevelFail, 0));
    }

    /// <summary>Pops the fail stamp in: after the delay (game time), a bounce to full size in real time.</summary>
    private IEnumerator FailPopEffect(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (mg_LevelFailStamp == null) yield break;
        Tween.ScaleTo(mg_LevelFailStamp, new TweenArgs { x = 1f, y = 1f, time = 0.5f, ease = Ease.EaseOutBounce, ignoreTimeScale = true });
    }
}
