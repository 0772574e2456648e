using Busline.Engine;
using Busline.Engine.Audio;

namespace Busline.Game;

/// <summary>
/// The scene's music and effects: one audio source per sound, placed by the scene builder
/// (<see cref="Audio.SoundKit"/>); other code calls it by event through
/// <see cref="staticscript_soundMgr"/>. Every call restarts its source from the beginning.
/// </summary>
public partial class SoundManager : Component
{
    public AudioSource? audio_menu, audio_btn, audio_selectionPage, audio_loading, audio_levelFail, audio_levelWin,
        audio_DoorClose, audio_DoorOpen, audio_inGame, audio_sadPoint, audio_smilePoint, audio_busStop;
    /// <summary>Coins earned and a penalty charged.</summary>
    public AudioSource? audio_coins, audio_penalty;

    public static SoundManager? staticscript_soundMgr;

    private static bool s_volumesBound;

    protected override void OnEnable()
    {
        Registration.Register(ref staticscript_soundMgr, this);
        if (!s_volumesBound)
        {
            s_volumesBound = true;
            PlayerSettings.VolumesChanged += ApplyVolumes;
        }
        ApplyVolumes();
    }

    protected override void OnDisable() => Registration.Clear(ref staticscript_soundMgr);

    /// <summary>True once the scene has started (what a scene's sound bindings wait for).</summary>
    public bool started { get; private set; }

    protected override void Start()
    {
        started = true;
        if (SceneManager.GetActiveScene().name == "Menu") { MenuMusic(); return; }
        if (Registration.Live(GameManager_Bus.staticscript_gameMgr) != null) InGameMusic();
    }

    /// <summary>The player's music and effects volumes (0..100) as the groups' volumes.</summary>
    public static void ApplyVolumes()
    {
        AudioEngine.MusicVolume = PlayerSettings.MusicVolume / 100f;
        AudioEngine.EffectsVolume = PlayerSettings.EffectsVolume / 100f;
    }

    private static void Restart(AudioSource? source)
    {
        if (!Exists(source)) return;
        Audio.SoundBankClip.Resolve(source!);
        source!.Play();
    }

    public void MenuMusic() => Restart(audio_menu);
    public void InGameMusic() => Restart(audio_inGame);

    public void StopInGameMusic()
    {
        if (Exists(audio_inGame)) audio_inGame!.Stop();
    }

    public void LevelWin() => Restart(audio_levelWin);
    public void LevelFail() => Restart(audio_levelFail);
    public void LoadingPage() => Restart(audio_loading);
    public void SelectionPage() => Restart(audio_selectionPage);
    public void BusStop() => Restart(audio_busStop);
    public void Coins() => Restart(audio_coins);
    public void Penalty() => Restart(audio_penalty);
}

public partial class SoundManager
{
    public void SmilePoint() => Restart(audio_smilePoint);
    public void SadPoint() => Restart(audio_sadPoint);
    public void DoorOpen() => Restart(audio_DoorOpen);
    public void DoorClose() => Restart(audio_DoorClose);
    public void ButtonSound() => Restart(audio_btn);
}
