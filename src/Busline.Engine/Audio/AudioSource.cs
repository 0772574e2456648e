namespace Busline.Engine.Audio;

/// <summary>Which of the player's volumes a source follows.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// Plays one clip in the scene. <see cref="Play"/> starts it from the beginning (again, if it is
/// playing); its volume is its own times its group's times the master volume of
/// <see cref="AudioListener"/>, followed every frame while it plays. A source that is disabled or
/// destroyed stops.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed (and so pitch): 1 as recorded, 2 an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Starts playing when it becomes enabled.</summary>
    public bool playOnAwake;
    public AudioGroup group = AudioGroup.Effects;

    private int _voice = -1;
    private bool _listed;

    /// <summary>True while its clip sounds (a clip that has reached its end, unless looping, has stopped).</summary>
    public bool isPlaying => _voice >= 0 && AudioEngine.Mixer.IsPlaying(_voice);

    /// <summary>Where playback is in the clip, seconds.</summary>
    public float time => _voice >= 0 ? AudioEngine.Mixer.TimeOf(_voice) : 0f;

    /// <summary>The volume it is heard at: own, group and master together.</summary>
    public float effectiveVolume => Math.Clamp(volume, 0f, 1f) * AudioEngine.GroupVolume(group) * Math.Clamp(AudioListener.volume, 0f, 1f);

    /// <summary>Starts the clip from its beginning; a source that is disabled or on an inactive object stays silent.</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"{this}: no clip to play.");
            return;
        }
        if (IsDestroyed || gameObject == null || !isActiveAndEnabled) return;
        var mixer = AudioEngine.Mixer;
        if (_voice >= 0) mixer.Stop(_voice);
        float v = effectiveVolume;
        _voice = mixer.Start(clip, v, pitch, loop);
        if (!_listed) { AudioEngine.System.Add(this); _listed = true; }
        AudioEngine.Output.Played(this, clip, v);
    }

    public void Stop()
    {
        if (_voice < 0) return;
        AudioEngine.Mixer.Stop(_voice);
        _voice = -1;
        if (clip != null) AudioEngine.Output.Stopped(this, clip);
    }

    protected internal override void Awake() => _voice = -1; // a copy of a playing source starts silent

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Unlist();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        Unlist();
    }

    private void Unlist()
    {
        if (!_listed) return;
        _listed = false;
        AudioEngine.System.Remove(this);
    }

    /// <summary>Called each frame by the audio system while listed: follows volume and pitch, leaves the list once stopped.</summary>
    internal bool Follow()
    {
        if (_voice < 0) { _listed = false; return false; }
        var mixer = AudioEngine.Mixer;
        if (!mixer.IsPlaying(_voice)) { _voice = -1; _listed = false; return false; }
        mixer.Set(_voice, effectiveVolume, pitch, loop);
        return true;
    }
}

/// <summary>
/// The ears of the scene. Its static <see cref="volume"/> is the master volume: every source is
/// heard at its own volume times this, and 0 mutes everything without stopping anything.
/// </summary>
public class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}
