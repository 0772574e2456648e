namespace Busline.Engine.Audio;

/// <summary>
/// Our own mixer: a fixed set of voices, each playing one clip at its own gain and pitch, summed
/// into one mono stream. Pitch is resampling (linear interpolation between samples); a looping
/// voice reads across its clip's end straight into its start, so a clip made to loop has no gap.
/// Gain and pitch changes glide over a few milliseconds and a stopped voice fades out, so nothing
/// clicks. The game thread starts and changes voices while the sound device's thread mixes: every
/// entry point takes the mixer's lock, and none allocates.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    public const int DefaultVoices = 40;
    /// <summary>How long a change of gain takes to settle (time constant), seconds.</summary>
    public const float GainGlideSeconds = 0.006f;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip samples
        public double Step, TargetStep;
        public float Gain, TargetGain;
        public bool Loop, Active, Releasing;
        public int Generation;
        public long StartedAt;
    }

    private readonly Voice[] _voices;
    private readonly object _lock = new();
    private readonly float _glide;
    private long _starts;

    public AudioMixer(int sampleRate = DefaultSampleRate, int voices = DefaultVoices)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _voices = new Voice[Math.Max(1, voices)];
        _glide = 1f - MathF.Exp(-1f / (GainGlideSeconds * sampleRate));
        _limiterRelease = 1f - MathF.Exp(-1f / (0.15f * sampleRate));
    }

    public int SampleRate { get; }
    public int VoiceCount => _voices.Length;

    /// <summary>Samples mixed so far (the mixer's clock).</summary>
    public long SamplesMixed { get; private set; }

    /// <summary>Starts a clip on a free voice (or the quietest, oldest one); returns its handle.</summary>
    public int Start(AudioClip clip, float gain, float pitch, bool loop, float fromSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_lock)
        {
            int slot = FreeSlot();
            ref var v = ref _voices[slot];
            v.Clip = clip;
            v.Position = Math.Clamp(fromSeconds * (double)clip.frequency, 0.0, clip.samples - 1);
            v.Step = v.TargetStep = StepOf(clip, pitch);
            // From silence: a clip that does not begin at zero does not click either.
            v.Gain = 0f;
            v.TargetGain = Math.Max(0f, gain);
            v.Loop = loop;
            v.Active = true;
            v.Releasing = false;
            v.Generation = (v.Generation + 1) & 0x7FFFFF; // a handle stays positive
            v.StartedAt = ++_starts;
            return slot | (v.Generation << 8);
        }
    }

    /// <summary>New gain, pitch and looping for a voice still playing; both glide there.</summary>
    public void Set(int handle, float gain, float pitch, bool loop)
    {
        lock (_lock)
        {
            if (!Live(handle, out int slot)) return;
            ref var v = ref _voices[slot];
            v.TargetGain = Math.Max(0f, gain);
            v.TargetStep = StepOf(v.Clip!, pitch);
            v.Loop = loop;
        }
    }

    /// <summary>Fades the voice out over a few milliseconds; from now on it counts as stopped.</summary>
    public void Stop(int handle)
    {
        lock (_lock)
        {
            if (!Live(handle, out int slot)) return;
            _voices[slot].Releasing = true;
            _voices[slot].TargetGain = 0f;
        }
    }

    /// <summary>Every voice off at once (no fade): a host shutting down or a test starting afresh.</summary>
    public void StopAll()
    {
        lock (_lock)
            for (int i = 0; i < _voices.Length; i++) { _voices[i].Active = false; _voices[i].Clip = null; }
    }

    public bool IsPlaying(int handle)
    {
        lock (_lock) return Live(handle, out _);
    }

    /// <summary>Where the voice is in its clip, seconds; 0 when it has stopped.</summary>
    public float TimeOf(int handle)
    {
        lock (_lock)
            return Live(handle, out int slot) ? (float)(_voices[slot].Position / _voices[slot].Clip!.frequency) : 0f;
    }

    /// <summary>Voices sounding now (fading ones included).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_lock)
            {
                int n = 0;
                for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
                return n;
            }
        }
    }

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwritten), clamped to -1..1.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_lock)
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Active) MixVoice(ref _voices[i], output);
            SamplesMixed += output.Length;
        }
        // A peak limiter on the sum: it ducks at once when many sounds pile up and recovers over
        // a fraction of a second, so the sum is never cut off at full scale.
        float lim = _limiterGain;
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i], a = MathF.Abs(s) * lim;
            if (a > LimiterCeiling) lim = LimiterCeiling / MathF.Abs(s);
            else lim += (1f - lim) * _limiterRelease;
            output[i] = Math.Clamp(s * lim, -1f, 1f);
        }
        _limiterGain = lim;
    }

    /// <summary>The loudest the sum is let out, 0..1.</summary>
    public const float LimiterCeiling = 0.95f;
    private float _limiterGain = 1f;
    private readonly float _limiterRelease;

    private void MixVoice(ref Voice v, Span<float> output)
    {
        var data = v.Clip!.Samples;
        int len = data.Length;
        double pos = v.Position, step = v.Step;
        float gain = v.Gain, target = v.TargetGain, glide = _glide;
        double stepGlide = glide;
        for (int n = 0; n < output.Length; n++)
        {
            int i = (int)pos;
            float frac = (float)(pos - i);
            float s0 = data[i];
            float s1 = i + 1 < len ? data[i + 1] : v.Loop ? data[0] : 0f;
            gain += (target - gain) * glide;
            output[n] += (s0 + (s1 - s0) * frac) * gain;
            step += (v.TargetStep - step) * stepGlide;
            pos += step;
            if (pos >= len)
            {
                if (v.Loop) pos -= len * Math.Floor(pos / len);
                else { v.Active = false; v.Clip = null; return; }
            }
            if (v.Releasing && gain < 1e-4f) { v.Active = false; v.Clip = null; return; }
        }
        v.Position = pos;
        v.Step = step;
        // Settled: land exactly (a gain gliding to zero for ever would end in denormal numbers, which are slow).
        v.Gain = MathF.Abs(gain - target) < 1e-6f ? target : gain;
    }

    private double StepOf(AudioClip clip, float pitch) => Math.Clamp(pitch, 0.05f, 4f) * clip.frequency / (double)SampleRate;

    private bool Live(int handle, out int slot)
    {
        slot = handle & 0xFF;
        if (handle < 0 || slot >= _voices.Length) return false;
        ref var v = ref _voices[slot];
        return v.Active && !v.Releasing && v.Generation == handle >> 8;
    }

    private int FreeSlot()
    {
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) return i;
            // Fading voices first, then the quietest, then the oldest.
            float score = (v.Releasing ? 0f : 1000f) + v.TargetGain * 100f + v.StartedAt / (float)Math.Max(1, _starts);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
