namespace Busline.Game.Audio;

/// <summary>
/// The small synthesiser the game's sounds are made with: oscillators, envelopes, noise, a
/// one-pole filter and an echo, writing into sample buffers. Buffers meant to loop are written
/// round: whatever runs past the end (a note's tail, an echo) comes back in at the start.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public readonly float[] Buffer;
    public readonly bool Circular;
    private uint _noise;

    public Synth(float seconds, bool circular = false, uint seed = 12345)
    {
        Buffer = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
        Circular = circular;
        _noise = seed == 0 ? 1u : seed;
    }

    public int Length => Buffer.Length;
    public static int At(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>White noise -1..1 (deterministic).</summary>
    public float Noise()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    public void Add(int index, float value)
    {
        if (Circular) Buffer[((index % Buffer.Length) + Buffer.Length) % Buffer.Length] += value;
        else if ((uint)index < (uint)Buffer.Length) Buffer[index] += value;
    }

    /// <summary>Attack, decay to sustain, hold, release; all in seconds, level 0..1.</summary>
    public static float Adsr(float t, float length, float a, float d, float s, float r)
    {
        if (t < 0f) return 0f;
        float level = t < a ? t / a : t < a + d ? 1f - (1f - s) * (t - a) / d : s;
        if (t > length) level *= MathF.Max(0f, 1f - (t - length) / r);
        return level;
    }

    /// <summary>A pitched note: <paramref name="harmonics"/> gives each partial's strength (1st = fundamental).</summary>
    public void Note(float start, float length, float freq, float amp, float[] harmonics,
        float a = 0.01f, float d = 0.1f, float s = 0.7f, float r = 0.1f, float vibrato = 0f, float glideTo = 0f, float brightDecay = 0f)
    {
        int from = At(start), n = At(length + r);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Adsr(t, length, a, d, s, r);
            if (env <= 0f && t > a) continue;
            float f = freq;
            if (glideTo > 0f) f = freq + (glideTo - freq) * MathF.Min(1f, t / MathF.Max(1e-3f, length));
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t * 4f);
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase)) * TwoPi;
            float v = 0f;
            for (int h = 0; h < harmonics.Length; h++)
            {
                float w = harmonics[h];
                if (w == 0f) continue;
                if (brightDecay > 0f && h > 0) w *= MathF.Exp(-t * brightDecay * h);
                if ((h + 1) * f > Rate * 0.45f) break;
                v += w * MathF.Sin(p * (h + 1));
            }
            Add(from + i, v * env * amp);
        }
    }

    /// <summary>A struck bell or chime: inharmonic partials, each decaying on its own.</summary>
    public void Bell(float start, float freq, float amp, float decay, float[]? ratios = null, float[]? weights = null)
    {
        ratios ??= new[] { 1f, 2.76f, 5.4f, 8.93f };
        weights ??= new[] { 1f, 0.45f, 0.25f, 0.12f };
        int from = At(start), n = At(decay * 5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                float f = freq * ratios[k];
                if (f > Rate * 0.45f) continue;
                v += weights[k] * MathF.Exp(-t / (decay / (1f + k * 0.8f))) * MathF.Sin(TwoPi * f * t);
            }
            float attack = MathF.Min(1f, t / 0.002f), tail = MathF.Min(1f, (n - i) / (float)At(0.03f));
            Add(from + i, v * amp * attack * tail);
        }
    }

    /// <summary>Filtered noise with an envelope; <paramref name="cutoff"/> and <paramref name="cutoffEnd"/> sweep a one-pole low-pass, <paramref name="highPass"/> removes the rumble below.</summary>
    public void NoiseBurst(float start, float length, float amp, float cutoff, float cutoffEnd, float a, float r, float highPass = 0f)
    {
        int from = At(start), n = At(length + r);
        float lp = 0f, hp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float c = cutoff + (cutoffEnd - cutoff) * MathF.Min(1f, t / MathF.Max(1e-3f, length + r));
            float k = 1f - MathF.Exp(-TwoPi * c / Rate);
            lp += (Noise() - lp) * k;
            float v = lp;
            if (highPass > 0f)
            {
                float kh = 1f - MathF.Exp(-TwoPi * highPass / Rate);
                hp += (v - hp) * kh;
                v -= hp;
            }
            float env = Adsr(t, length, a, 0.001f, 1f, r);
            Add(from + i, v * env * amp);
        }
    }

    /// <summary>A kick drum: a sine falling from 130 to 45 Hz.</summary>
    public void Kick(float start, float amp)
    {
        int from = At(start), n = At(0.35f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 85f * MathF.Exp(-t * 30f);
            phase += f / Rate;
            float tail = MathF.Min(1f, (n - i) / (float)At(0.03f));
            Add(from + i, MathF.Sin((float)(phase % 1.0) * TwoPi) * MathF.Exp(-t * 9f) * amp * MathF.Min(1f, t / 0.001f) * tail);
        }
    }

    public void Snare(float start, float amp)
    {
        NoiseBurst(start, 0.02f, amp * 0.8f, 7000f, 3000f, 0.001f, 0.14f, highPass: 600f);
        Note(start, 0.02f, 190f, amp * 0.5f, new[] { 1f }, a: 0.001f, d: 0.05f, s: 0.2f, r: 0.08f);
    }

    public void HiHat(float start, float amp, float length = 0.03f)
        => NoiseBurst(start, 0.005f, amp, 12000f, 9000f, 0.001f, length, highPass: 6000f);

    /// <summary>Echo that repeats every <paramref name="delay"/> seconds, each repeat <paramref name="feedback"/> of the last; round when the buffer is.</summary>
    public static void Echo(float[] src, float[] dst, float delay, float feedback, int repeats, bool circular)
    {
        int d = At(delay), len = src.Length;
        for (int k = 1; k <= repeats; k++)
        {
            float g = MathF.Pow(feedback, k);
            int off = d * k;
            for (int i = 0; i < len; i++)
            {
                int j = i + off;
                if (circular) j %= len;
                else if (j >= len) break;
                dst[j] += src[i] * g;
            }
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] b, float peak)
    {
        float max = 0f;
        foreach (float s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max > 1e-6f)
        {
            float g = peak / max;
            for (int i = 0; i < b.Length; i++) b[i] *= g;
        }
        return b;
    }

    /// <summary>Gentle saturation: loud sums round off instead of clipping.</summary>
    public static void Soften(float[] b, float drive = 1f)
    {
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive);
    }

    /// <summary>Equal-tempered pitch of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
