/*
 * Plays the real scenes on a headless host and judges the sounds by what its recorder logged:
 * which clip started, on which source and how loud, and the mixed samples themselves. The tests
 * follow one path: start a session, wait for or enter a scene, trigger something, step some
 * frames, then read the log or the live sources. Heard picks out the clips one action started, and
 * PeakOfNextFrames measures loudness over a few frames. The last test needs no session, as it
 * measures the clips' samples directly. Wav saves sounds to disk when BUSLINE_WAV_DIR is set.
 */
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Audio;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Audio;

/// <summary>The game's sounds on its real scenes, heard through the headless host's recorder.</summary>
public class SoundTests
{
    /// <summary>
    /// Looked up at each use and not kept, so after a scene change it gives the manager registered
    /// then. A scene must have registered one before this is read.
    /// </summary>
    private static SoundManager Sound => Registration.Live(SoundManager.staticscript_soundMgr)!;

    /// <summary>The clips started by <paramref name="act"/> (and the frames after it).</summary>
    private static List<string> Heard(GameSession g, Action act, int frames = 2)
    {
        // The log already holds earlier sounds, so its length is noted first and that many entries
        // are skipped afterwards. The frames stepped after the action let a sound that starts on a
        // later update be counted too.
        int from = g.Host.Audio.Plays.Count;
        act();
        g.Host.Step(frames);
        return g.Host.Audio.Plays.Skip(from).Select(p => p.ClipName).ToList();
    }

    [Fact]
    public void EveryEventOfALevel_ReachesItsClip()
    {
        using var g = new GameSession();
        g.WaitForScene(SceneNames.Menu); // through the start-up scene: its configuration object (adverts, coins) stays
        var mgr = g.EnterLevel(SceneNames.Theme1, 1, 1);
        var p = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        var music = Sound.audio_inGame!;
        // Set before the events below so that their sounds are gathered into the one mix measured
        // at the end.
        g.Host.Audio.Capture = new List<float>();
        Assert.True(music.isPlaying);
        Assert.Contains(g.Host.Audio.Plays, x => x.Source == music && x.ClipName == SoundBank.LevelMusic);
        Assert.Equal(AudioGroup.Music, music.group);

        // The rows run in order in one live level, so their order matters: failing and completing
        // the level come last because they end it. The horn key goes down in its row and stays
        // down, so the horn sounds on into the mix until it is released after the loop.
        var table = new (string what, Action act, string clip)[]
        {
            ("at a stop", p.AtBusStop, SoundBank.StopBell),
            ("door opens", p.OpenDoor, SoundBank.DoorOpen),
            ("door closes", p.LeaveBusStop, SoundBank.DoorClose),
            ("happy passenger", () => { p.mi_passengers = 3; p.PassengerReaction(true); }, SoundBank.HappyChime),
            ("unhappy passenger", () => p.PassengerReaction(false), SoundBank.SadBuzz),
            ("red light", p.TrafficSignalBroken, SoundBank.Penalty),
            ("coins", () => AdsManager.Instance!.AddCoins(25, false), SoundBank.Coins),
            ("a button let go", () => Assert.True(g.Host.Click(g.Find("Cam_btn"))), SoundBank.Click),
            ("horn key", () => g.Host.KeyDown(KeyCode.H), SoundBank.Horn),
            ("level failed", mgr.LevelFail, SoundBank.LevelFail),
            ("level complete", mgr.LevelComplete, SoundBank.LevelWin),
        };
        foreach (var (what, act, clip) in table)
        {
            // Other clips may start within the same frames, so the expected one has to be among
            // those heard, not alone.
            var heard = Heard(g, act);
            Assert.True(heard.Contains(clip), $"{what}: expected {clip}, heard [{string.Join(", ", heard)}]");
        }
        g.Host.KeyUp(KeyCode.H);
        g.Host.Step(60);
        // Everything at once (music, engine, horn, jingles) is heard, and the sum stays under full scale.
        var mix = g.Host.Audio.Capture.ToArray();
        if (Environment.GetEnvironmentVariable("BUSLINE_WAV_DIR") is { } dir) Wav.Write(Path.Combine(dir, "level_mix.wav"), mix, AudioEngine.Mixer.SampleRate);
        // The lower bound rules out a silent capture, which would otherwise pass as free of
        // clipping; the upper one catches a sum that reaches full scale.
        Assert.True(mix.Max(MathF.Abs) is > 0.05f and < 0.999f, $"the mix peaks at {mix.Max(MathF.Abs)}");
        // The outcome stops the level's music; its jingle plays on.
        Assert.False(music.isPlaying);
        Assert.True(Sound.audio_levelWin!.isPlaying);
    }

    [Fact]
    public void TheMenuAndTheLoadingScreen_PlayTheirSounds()
    {
        // The session is created without starting the game, so the test boots straight into the
        // menu itself.
        using var g = new GameSession(start: false);
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        // The title screen starts the menu's music.
        Assert.True(g.Host.RunUntil(() => Sound.audio_menu!.isPlaying, 120));
        Assert.Equal(SoundBank.MenuMusic, g.Host.Audio.Plays.Last(x => x.Source == Sound.audio_menu).ClipName);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        Assert.Contains(SoundBank.Whoosh, Heard(g, menu.ThemeSelectionIn));
        Assert.Contains(SoundBank.Whoosh, Heard(g, menu.LevelSelectionIn));

        // The settings' volumes reach the two groups at once, the playing music included.
        float own = Sound.audio_menu!.volume;
        PlayerSettings.SetMusic(40);
        PlayerSettings.SetEffects(0);
        // The source's own volume was read before the change, and the group's setting multiplies
        // it: an own volume of 0.5 at 40 per cent is heard at 0.2.
        Assert.Equal(own * 0.4f, Sound.audio_menu.effectiveVolume, 4);
        // At zero the click is still logged, but with no loudness. If it did not start exactly one
        // clip, the -1 makes the assertion fail instead of reading some other sound's entry.
        Assert.Equal(0f, Heard(g, Sound.ButtonSound).Count == 1 ? g.Host.Audio.Plays[^1].EffectiveVolume : -1f);
        PlayerSettings.SetEffects(100);
        // The horn's key and button are kept for it: no pedal can take them.
        Assert.False(PlayerSettings.Bind(PlayerSettings.DrivingAction.GasKey, DriverControls.HornKey));
        Assert.False(PlayerSettings.Bind(PlayerSettings.DrivingAction.BrakeButton, DriverControls.HornButton));

        // Unlike the level tests, this one stops at the loading scene, so that its hum can be
        // caught while it is on screen.
        g.EnterLevelScene(SceneNames.Theme1, 1, 1);
        g.WaitForScene(SceneNames.Loading);
        g.Host.Step();
        Assert.Equal(SceneNames.Loading, g.SceneName);
        Assert.True(Sound.audio_loading!.isPlaying);
        Assert.False(Sound.audio_menu!.isPlaying); // nothing of the menu plays on
    }

    [Fact]
    public void TheSoundSwitch_MutesThroughTheMasterVolume_ForThisRunOnly_AndAMutedMenuLeadsToAMutedLevel()
    {
        using var g = new GameSession(start: false);
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        var panel = menu.mg_settings!.GetComponent<SettingsPanel>()!;
        var button = panel.Switch!.GetComponent<Button>()!;
        var on = UiArt.Icon(IconKind.SoundOn);
        var off = UiArt.Icon(IconKind.SoundOff);
        Assert.Same(off, panel.SoundIcon!.sprite); // sound on: the button offers to switch it off
        Assert.True(g.Host.RunUntil(() => Sound.audio_menu!.isPlaying, 120));

        button.onClick.Invoke();
        Assert.False(StaticVariables.sv_bsound);
        // Muting goes through the listener's volume and leaves the sources running, which is why
        // sound can return in the middle of the music when the switch is pressed again.
        Assert.Equal(0f, AudioListener.volume);
        Assert.Same(on, panel.SoundIcon.sprite);
        Assert.True(Sound.audio_menu!.isPlaying); // muted, never stopped
        g.Host.Step(10);
        // A peak below 0.0001 is about three steps of a 16-bit sample, so tiny rounding remains do
        // not count as sound.
        Assert.True(PeakOfNextFrames(g, 5) < 1e-4f);

        button.onClick.Invoke();
        Assert.True(StaticVariables.sv_bsound);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Same(off, panel.SoundIcon.sprite);
        Assert.True(PeakOfNextFrames(g, 10) > 0.01f); // the music is heard again at once

        // Off again, then into a level: its check mutes it again and its music plays unheard.
        button.onClick.Invoke();
        var mgr = g.EnterLevel(SceneNames.Theme1, 1, 1);
        Assert.NotNull(mgr);
        Assert.Equal(0f, AudioListener.volume);
        // A muted level still starts its music, so the entry exists; its effective volume shows
        // that it went unheard.
        var levelMusic = g.Host.Audio.Plays.Last(x => x.ClipName == SoundBank.LevelMusic);
        Assert.Equal(0f, levelMusic.EffectiveVolume);
        Assert.True(Sound.audio_inGame!.isPlaying);
        Assert.Contains("[Debug] SoundOff", g.LogLines);

        // A new run on the same save starts with sound on.
        World.Reset();
        // With the world and the static variables both reset, only the data folder carries over,
        // as it would for a newly started program. Were the mute kept in the save, sound would be
        // off below.
        StaticVariables.ResetToStart();
        // The session's own host belongs to the run just ended, so the new run is stepped through
        // a host of its own.
        var next = new Busline.Engine.Hosting.HeadlessHost();
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        Assert.True(next.RunUntil(() => SceneManager.GetActiveScene().name == SceneNames.Menu, 600));
        next.Step(2);
        Assert.True(StaticVariables.sv_bsound);
        Assert.Equal(1f, AudioListener.volume);
    }

    private static float PeakOfNextFrames(GameSession g, int frames)
    {
        // Emptied first, so that louder frames from before cannot set the peak.
        g.Host.Audio.Clear();
        g.Host.Step(frames);
        return g.Host.Audio.Peak;
    }

    [Fact]
    public void WithoutASoundDevice_TheGameRunsSilent_SayingSoOnce()
    {
        using var g = new GameSession(start: false);
        // Where the machine has no sound device (a CI container) raylib really is asked and fails;
        // where it has one, the device is left alone and the same fallback is taken.
        bool noDevice = !Busline.Engine.Raylib.RaylibAudio.LikelyDevice();
        var output = Busline.Engine.Raylib.RaylibAudio.Open(tryDevice: noDevice);
        Assert.IsType<SilentAudioOutput>(output);
        Assert.False(Busline.Engine.Raylib.RaylibAudio.IsOpen);
        // Set before the game boots, so that the start-up itself already runs on the silent
        // output.
        AudioEngine.Output = output;
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu);
        Assert.True(g.Host.RunUntil(() => Sound.audio_menu!.isPlaying, 120));
        // The sources still keep time: a click starts and is over within its length.
        Sound.ButtonSound();
        Assert.True(Sound.audio_btn!.isPlaying);
        // Ten frames are about 0.17 s, so the click clip must be shorter than that.
        g.Host.Step(10);
        Assert.False(Sound.audio_btn.isPlaying);
        // Fails on no such message as well as on a repeated one.
        Assert.Single(g.LogLines, l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void DoorOpen_WhileItStillPlays_StartsAgainFromTheBeginning()
    {
        using var g = new GameSession();
        g.EnterLevel(SceneNames.Theme1, 1, 1);
        var door = Sound.audio_DoorOpen!;
        Sound.DoorOpen();
        g.Host.Step(20);
        Assert.True(door.isPlaying);
        // Twenty frames at sixty a second are about 0.33 s, so the clip must last longer than that
        // for the second call to interrupt it.
        Assert.InRange(door.time, 0.3f, 0.4f);
        Sound.DoorOpen();
        Assert.True(door.isPlaying);
        Assert.True(door.time < 0.01f);
        // Both plays are logged on the same source: the door's sound was rewound, not doubled on
        // another source.
        Assert.Equal(2, g.Host.Audio.Plays.Count(x => x.Source == door));
    }

    [Fact]
    public void TheBusEngine_RisesInPitchAndLoudnessWithSpeed_AndFallsSilentWithTheEngineSounds()
    {
        using var g = new GameSession();
        var mgr = g.EnterLevel(SceneNames.Theme1, 1, 1);
        var bus = mgr.mg_busInGame!.GetComponent<BusSounds>()!;
        var car = mgr.mscript_carController!;
        // A second at rest, so that the pitch and volume read below are those of idling.
        g.Host.Step(60);
        Assert.True(bus.engine!.isPlaying);
        float idlePitch = bus.engine.pitch, idleVolume = bus.engine.volume;

        g.Host.KeyDown(DriverControls.DefaultGasKey);
        Assert.True(g.Host.RunUntil(() => car.speedKmh > 30f, 60 * 20), $"the bus reached only {car.speedKmh:F0} km/h");
        // Half a second more with the pedal down lets the sound follow the speed. No frame runs
        // between releasing the key and reading the pitch, so the values are still those of
        // driving.
        g.Host.Step(30);
        g.Host.KeyUp(DriverControls.DefaultGasKey);
        Assert.True(bus.engine.pitch > idlePitch + 0.3f, $"pitch {idlePitch} at rest, {bus.engine.pitch} at {car.speedKmh:F0} km/h");
        Assert.True(bus.engine.volume > idleVolume);

        mgr.VehicleSound(); // what pausing does
        g.Host.Step();
        Assert.False(bus.engine.isPlaying);
    }

    [Fact]
    public void EveryClip_IsHeard_WithoutClipping_AndTheLoopsJoinWithoutASeam()
    {
        string? dir = Environment.GetEnvironmentVariable("BUSLINE_WAV_DIR");
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Get(name);
            var s = clip.Samples;
            // Summed in double because a long clip adds up a great many small squares, and a float
            // total would lose them.
            double sum = 0;
            float peak = 0f, maxStep = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                sum += s[i] * (double)s[i];
                peak = MathF.Max(peak, MathF.Abs(s[i]));
                if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
            }
            // Root mean square, a measure of loudness over the whole clip, so one loud click
            // cannot pass for sound. An empty clip gives 0 / 0, which is not a number and fails
            // the check too.
            float rms = (float)Math.Sqrt(sum / s.Length);
            Assert.True(rms > 0.03f, $"{name} is nearly silent (rms {rms})");
            Assert.True(peak < 0.95f, $"{name} peaks at {peak}");
            Assert.True(clip.length is > 0.05f and < 31f, $"{name} lasts {clip.length} s");
            if (name is SoundBank.MenuMusic or SoundBank.LevelMusic)
                Assert.InRange(clip.length, 15f, 30f);
            // The clips checked for a seam are listed by hand, so a new looping clip has to be
            // added here. The largest step between neighbouring samples is the yardstick: with 0.1
            // inside the clip, the jump from last sample to first may be up to 0.101.
            if (name is SoundBank.MenuMusic or SoundBank.LevelMusic or SoundBank.LoadingHum or SoundBank.Engine or SoundBank.Horn)
            {
                // Across the loop point the wave moves no more than it does anywhere inside the clip.
                float seam = MathF.Abs(s[0] - s[^1]);
                Assert.True(seam <= maxStep * 1.01f, $"{name}: a step of {seam} at its loop point, at most {maxStep} inside");
            }
            if (dir != null) Wav.Write(Path.Combine(dir, name + ".wav"), s, clip.frequency);
        }
    }
}

/// <summary>16-bit mono WAV files, to measure the sounds with outside tools.</summary>
internal static class Wav
{
    /// <summary>
    /// Samples are expected between -1 and 1. The folder is created if missing, and a file already
    /// at the path is replaced.
    /// </summary>
    public static void Write(string path, float[] samples, int rate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // BinaryWriter writes low byte first, as the format needs. The size leaves out the first 8
        // bytes of the file: 4 for WAVE, 24 for the format block and 8 for the data header make
        // 36, so 1000 samples give 2036 in a file of 2044 bytes.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // In order: block length, plain PCM, one channel, samples a second, bytes a second, bytes
        // a sample and bits a sample. The casts to short matter, because the argument's type
        // decides how many bytes are written.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // Clamped before the cast so that a sample beyond full scale stays at the limit and does
        // not wrap round: 1.2 becomes 39320 and is written as 32767.
        foreach (float s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }
}
