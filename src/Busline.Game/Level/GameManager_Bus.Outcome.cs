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

        string? key = StaticVariables.sv_sthemeSelected switch
        {
            SceneNames.Theme1 => StaticVariables.sv_iprefsUnlockedLevels_theme1,
            SceneNames.Theme2 => StaticVariables.sv_iprefsUnlockedLevels_theme2,
            _ => null,
        };
        int next = StaticVariables.sv_ilevelSelected + 1;
        if (key != null && PreferenceStore.GetInt(key) < next) PreferenceStore.SetInt(key, next);

        Registration.Live(PlayerManager.staticscript_PlayerMgr)?.SetPrefsWinScore();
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
    }

    /// <summary>Pops the fail stamp in: after the delay (game time), a bounce to full size in real time.</summary>
    private IEnumerator FailPopEffect(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (mg_LevelFailStamp == null) yield break;
        Tween.ScaleTo(mg_LevelFailStamp, new TweenArgs { x = 1f, y = 1f, time = 0.5f, ease = Ease.EaseOutBounce, ignoreTimeScale = true });
    }
}
