namespace Busline.Engine.Audio;

/// <summary>
/// Where the sound goes: the one mixer of the process, the output that hears it (a sound device,
/// or the recorder of a headless run) and the volumes of the two groups.
/// </summary>
public static class AudioEngine
{
    private static IAudioOutput _output = new SilentAudioOutput();
    private static float _music = 1f, _effects = 1f;

    public static AudioMixer Mixer { get; } = new();

    /// <summary>The output in use; a host sets it once it knows whether a sound device exists.</summary>
    public static IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new SilentAudioOutput();
    }

    /// <summary>Music volume, 0..1.</summary>
    public static float MusicVolume { get => _music; set => _music = Clamp01(value); }
    /// <summary>Effects volume, 0..1.</summary>
    public static float EffectsVolume { get => _effects; set => _effects = Clamp01(value); }

    public static float GroupVolume(AudioGroup g) => g == AudioGroup.Music ? _music : _effects;

    /// <summary>The world's audio system (joined to the frame loop on first use).</summary>
    internal static AudioSystem System => World.Current.GetSystem<AudioSystem>();

    /// <summary>Silence everything and start afresh with <paramref name="output"/> (a host starting, a test).</summary>
    public static void Reset(IAudioOutput output)
    {
        Mixer.StopAll();
        Output = output;
        AudioListener.volume = 1f;
        _music = _effects = 1f;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>What hears the mixer: a sound device, or a recorder. Told of every play and stop.</summary>
public interface IAudioOutput
{
    /// <summary>Called once a frame, after the sources have told the mixer their volumes; <paramref name="seconds"/> of real time passed.</summary>
    void Frame(float seconds);
    void Played(AudioSource source, AudioClip clip, float effectiveVolume);
    void Stopped(AudioSource source, AudioClip clip);
}

/// <summary>
/// No sound device: nothing is heard, but the mixer runs on the game's clock so that sources
/// start, loop and end as they would with one.
/// </summary>
public class SilentAudioOutput : IAudioOutput
{
    private readonly float[] _scratch = new float[2048];
    private double _owed;

    public virtual void Frame(float seconds)
    {
        var mixer = AudioEngine.Mixer;
        _owed += Math.Max(0f, seconds) * mixer.SampleRate;
        // A long stall (a load) is not mixed in full: the voices are long finished by then.
        _owed = Math.Min(_owed, mixer.SampleRate * 2.0);
        while (_owed >= 1.0)
        {
            int n = (int)Math.Min(_owed, _scratch.Length);
            var block = _scratch.AsSpan(0, n);
            mixer.Mix(block);
            Heard(block);
            _owed -= n;
        }
    }

    /// <summary>A block of what was mixed.</summary>
    protected virtual void Heard(ReadOnlySpan<float> block) { }

    public virtual void Played(AudioSource source, AudioClip clip, float effectiveVolume) { }
    public virtual void Stopped(AudioSource source, AudioClip clip) { }
}

/// <summary>One start of a source, as the recorder saw it.</summary>
public readonly record struct AudioPlay(AudioClip Clip, AudioSource Source, float Time, int Frame, float EffectiveVolume)
{
    public string ClipName => Clip.name;
}

/// <summary>
/// The headless output: silent like <see cref="SilentAudioOutput"/>, and keeps what played (clip,
/// source, time, volume heard at) and the loudest sample of the mix, for tests and tools.
/// </summary>
public sealed class RecordingAudioOutput : SilentAudioOutput
{
    private readonly List<AudioPlay> _plays = new();

    public IReadOnlyList<AudioPlay> Plays => _plays;
    public int Stops { get; private set; }
    /// <summary>The loudest sample mixed since the last <see cref="Clear"/>.</summary>
    public float Peak { get; private set; }
    /// <summary>When set, every mixed sample is appended here (to look at or save the sound itself).</summary>
    public List<float>? Capture { get; set; }

    public override void Played(AudioSource source, AudioClip clip, float effectiveVolume)
        => _plays.Add(new AudioPlay(clip, source, Time.unscaledTime, Time.frameCount, effectiveVolume));

    public override void Stopped(AudioSource source, AudioClip clip) => Stops++;

    protected override void Heard(ReadOnlySpan<float> block)
    {
        float peak = Peak;
        foreach (float s in block) peak = MathF.Max(peak, MathF.Abs(s));
        Peak = peak;
        if (Capture != null) foreach (float s in block) Capture.Add(s);
    }

    public void Clear()
    {
        _plays.Clear();
        Stops = 0;
        Peak = 0f;
    }

    /// <summary>The plays of the clip named so, oldest first.</summary>
    public IEnumerable<AudioPlay> Of(string clipName) => _plays.Where(p => p.Clip.name == clipName);
}

/// <summary>Each frame, after everything else: the playing sources pass their volume and pitch to the mixer, then the output hears the frame.</summary>
public sealed class AudioSystem : FrameSystem
{
    private readonly List<AudioSource> _sources = new();

    protected internal override int Order => 100;

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);

    protected internal override void EndOfFrame()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
            if (!_sources[i].Follow()) _sources.RemoveAt(i);
        AudioEngine.Output.Frame(Time.unscaledDeltaTime);
    }
}
