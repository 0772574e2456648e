using Busline.Engine;
using Busline.Engine.Audio;

namespace Busline.Game.Audio;

/// <summary>
/// The sound of a scene, as its builder places it: the SoundManager object with one audio source
/// per sound (clip, volume, looping, group) and the listener with its sound-switch check.
/// </summary>
public static class SoundKit
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        go.AddComponent<AudioListener>();
        go.AddComponent<AudioListenerCheck>();
        var mgr = go.AddComponent<SoundManager>();
        mgr.audio_menu = Source(go, "Menu", SoundBank.MenuMusic, 0.55f, loop: true, AudioGroup.Music);
        mgr.audio_inGame = Source(go, "InGame", SoundBank.LevelMusic, 0.4f, loop: true, AudioGroup.Music);
        mgr.audio_btn = Source(go, "Button", SoundBank.Click, 0.6f);
        mgr.audio_selectionPage = Source(go, "SelectionPage", SoundBank.Whoosh, 0.5f);
        mgr.audio_loading = Source(go, "Loading", SoundBank.LoadingHum, 0.35f, loop: true);
        mgr.audio_levelWin = Source(go, "LevelWin", SoundBank.LevelWin, 0.8f);
        mgr.audio_levelFail = Source(go, "LevelFail", SoundBank.LevelFail, 0.8f);
        mgr.audio_DoorOpen = Source(go, "DoorOpen", SoundBank.DoorOpen, 0.7f);
        mgr.audio_DoorClose = Source(go, "DoorClose", SoundBank.DoorClose, 0.7f);
        mgr.audio_smilePoint = Source(go, "SmilePoint", SoundBank.HappyChime, 0.55f);
        mgr.audio_sadPoint = Source(go, "SadPoint", SoundBank.SadBuzz, 0.55f);
        mgr.audio_busStop = Source(go, "BusStop", SoundBank.StopBell, 0.6f);
        mgr.audio_coins = Source(go, "Coins", SoundBank.Coins, 0.6f);
        mgr.audio_penalty = Source(go, "Penalty", SoundBank.Penalty, 0.5f);
        return mgr;
    }

    private static AudioSource Source(GameObject parent, string name, string clip, float volume, bool loop = false, AudioGroup group = AudioGroup.Effects)
    {
        var go = new GameObject("audio_" + name);
        go.transform.SetParent(parent.transform, false);
        var s = go.AddComponent<AudioSource>();
        // Made on a worker while the first screens show: a sound not made yet is fetched when first played.
        s.clip = SoundBank.TryGet(clip);
        go.AddComponent<SoundBankClip>().clipName = clip;
        s.volume = volume;
        s.loop = loop;
        s.group = group;
        return s;
    }
}

/// <summary>Scene binding: asks the scene's SoundManager for a sound (by its method's name) when this object becomes active.</summary>
public class SoundCue : Component
{
    public string cue = "";
    /// <summary>Also when the scene starts with this object active (otherwise only on later activations).</summary>
    public bool atSceneStart;
    private bool _pending;

    protected override void OnEnable()
    {
        // Becoming active with the scene waits for the scene to start, when its SoundManager is there.
        if (Registration.Live(SoundManager.staticscript_soundMgr) is { started: true }) Fire();
        else _pending = atSceneStart;
    }

    protected override void Start()
    {
        if (_pending) Fire();
        _pending = false;
    }

    private void Fire()
    {
        if (cue.Length > 0) Registration.Live(SoundManager.staticscript_soundMgr)?.gameObject.SendMessage(cue);
    }
}

/// <summary>Scene binding: a sound whenever the menu arrives at one of the given screens.</summary>
public class MenuStateCue : Component
{
    public eMenuState[] states = Array.Empty<eMenuState>();
    public string cue = "";
    private eMenuState _last;

    protected override void Start() => _last = StaticVariables.enum_menuState;

    protected override void Update()
    {
        var now = StaticVariables.enum_menuState;
        if (now == _last) return;
        _last = now;
        if (Array.IndexOf(states, now) >= 0 && cue.Length > 0)
            Registration.Live(SoundManager.staticscript_soundMgr)?.gameObject.SendMessage(cue);
    }
}

/// <summary>Which of the <see cref="SoundBank"/>'s sounds the audio source on this object plays.</summary>
public class SoundBankClip : Component
{
    public string clipName = "";

    /// <summary>Gives the source its clip if it has none yet (waiting for it to be made, if need be).</summary>
    public static void Resolve(AudioSource source)
    {
        if (source.clip != null) return;
        var name = source.GetComponent<SoundBankClip>()?.clipName;
        if (!string.IsNullOrEmpty(name)) source.clip = SoundBank.Get(name);
    }
}

/// <summary>Scene binding: a sound when the level's state turns to <see cref="to"/> (unless it comes back from <see cref="notFrom"/>).</summary>
public class GameStateCue : Component
{
    public eGameState to = eGameState.BusStop;
    public eGameState notFrom = eGameState.Pause;
    public string cue = "";
    private eGameState _last;

    protected override void Start() => _last = StaticVariables.enum_gameState;

    protected override void Update()
    {
        var now = StaticVariables.enum_gameState;
        if (now == _last) return;
        var from = _last;
        _last = now;
        if (now == to && from != notFrom && cue.Length > 0)
            Registration.Live(SoundManager.staticscript_soundMgr)?.gameObject.SendMessage(cue);
    }
}
