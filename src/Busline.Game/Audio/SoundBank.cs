using System.Diagnostics;
using Busline.Engine;
using Busline.Engine.Audio;

namespace Busline.Game.Audio;

/// <summary>
/// Every sound of the game, made by our own code (<see cref="Synth"/>) the first time it is asked
/// for and kept for the rest of the run, across scenes. <see cref="WarmUp"/> makes them all on a
/// worker while the first screens show. README.md beside this file says how each one is made.
/// </summary>
public static class SoundBank
{
    public const string MenuMusic = "menu_music", LevelMusic = "level_music", Click = "button_click", Whoosh = "selection_whoosh",
        LoadingHum = "loading_hum", LevelWin = "level_win", LevelFail = "level_fail", DoorOpen = "door_open", DoorClose = "door_close",
        HappyChime = "passenger_happy", SadBuzz = "passenger_sad", StopBell = "bus_stop_bell", Coins = "coins",
        Penalty = "penalty_buzzer", Engine = "bus_engine", Horn = "bus_horn";

    /// <summary>Every sound, in the order <see cref="WarmUp"/> makes them: what the first screens play first.</summary>
    public static readonly string[] Names =
    {
        Click, MenuMusic, Whoosh, LoadingHum, Coins, Engine, Horn, LevelMusic, DoorOpen, DoorClose,
        HappyChime, SadBuzz, StopBell, Penalty, LevelWin, LevelFail,
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = Names.ToDictionary(n => n, n => new Lazy<AudioClip>(() => Make(n)));

    /// <summary>The clip named so (made now if it has not been yet).</summary>
    public static AudioClip Get(string name) => Clips.TryGetValue(name, out var c) ? c.Value : throw new ArgumentException($"No sound '{name}'.", nameof(name));

    /// <summary>The clip if it has been made already, else null (never waits).</summary>
    public static AudioClip? TryGet(string name) => Clips.TryGetValue(name, out var c) && c.IsValueCreated ? c.Value : null;

    private static Task? s_warmUp;

    /// <summary>Makes every clip on a worker (once a run); asking for one meanwhile waits for that one only.</summary>
    public static Task WarmUp() => s_warmUp ??= Task.Run(() =>
    {
        var clock = Stopwatch.StartNew();
        foreach (var n in Names) _ = Get(n);
        Log.Debug($"Sounds made in {clock.Elapsed.TotalMilliseconds:F0} ms");
    });

    private static AudioClip Make(string name)
    {
        float[] samples = name switch
        {
            MenuMusic => Music.Menu(),
            LevelMusic => Music.Level(),
            Click => MakeClick(),
            Whoosh => MakeWhoosh(),
            LoadingHum => MakeHum(),
            LevelWin => MakeWin(),
            LevelFail => MakeFail(),
            DoorOpen => MakeDoor(opening: true),
            DoorClose => MakeDoor(opening: false),
            HappyChime => MakeChime(),
            SadBuzz => MakeSadBuzz(),
            StopBell => MakeBell(),
            Coins => MakeCoins(),
            Penalty => MakePenalty(),
            Engine => MakeEngine(),
            Horn => MakeHorn(),
            _ => throw new ArgumentException(name),
        };
        return new AudioClip(name, samples, Synth.Rate);
    }

    // Partials of the instruments: strength of the 1st, 2nd, ... harmonic.
    internal static readonly float[] Sine = { 1f };
    internal static readonly float[] Triangle = { 1f, 0f, 0.11f, 0f, 0.04f, 0f, 0.02f };
    internal static readonly float[] Square = { 1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f, 0f, 0.11f };
    internal static readonly float[] Saw = { 1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f, 0.14f, 0.12f, 0.1f, 0.09f };
    internal static readonly float[] Brass = { 1f, 0.7f, 0.55f, 0.4f, 0.3f, 0.2f, 0.14f, 0.1f, 0.07f, 0.05f };

    /// <summary>A short tick: a click of noise over a high blip.</summary>
    private static float[] MakeClick()
    {
        var s = new Synth(0.09f, seed: 7);
        s.NoiseBurst(0f, 0.003f, 0.6f, 9000f, 4000f, 0.0005f, 0.012f, highPass: 1500f);
        s.Note(0f, 0.005f, 1320f, 0.8f, Sine, a: 0.001f, d: 0.02f, s: 0.3f, r: 0.05f);
        s.Note(0f, 0.005f, 2640f, 0.25f, Sine, a: 0.001f, d: 0.01f, s: 0.2f, r: 0.02f);
        return Synth.Normalise(s.Buffer, 0.8f);
    }

    /// <summary>Air swept past: noise through a low-pass that opens and closes.</summary>
    private static float[] MakeWhoosh()
    {
        var s = new Synth(0.6f, seed: 99);
        int n = s.Length;
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float bell = MathF.Sin(MathF.PI * t);
            float cutoff = 300f + 4200f * bell * bell;
            float k = 1f - MathF.Exp(-Synth.TwoPi * cutoff / Synth.Rate);
            lp += (s.Noise() - lp) * k;
            lp2 += (lp - lp2) * k;
            s.Buffer[i] = lp2 * MathF.Pow(bell, 1.5f);
        }
        return Synth.Normalise(s.Buffer, 0.7f);
    }

    /// <summary>A soft electric hum with a slow swell, two seconds that loop (every partial fits the loop a whole number of times).</summary>
    private static float[] MakeHum()
    {
        var s = new Synth(2f, circular: true);
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float swell = 0.75f + 0.25f * MathF.Sin(Synth.TwoPi * 0.5f * t);
            float hum = MathF.Sin(Synth.TwoPi * 55f * t) + 0.5f * MathF.Sin(Synth.TwoPi * 110f * t) + 0.25f * MathF.Sin(Synth.TwoPi * 165f * t);
            float shimmer = 0.12f * MathF.Sin(Synth.TwoPi * 880f * t) * (0.5f + 0.5f * MathF.Sin(Synth.TwoPi * 1f * t));
            s.Buffer[i] = (hum * swell + shimmer) * 0.4f;
        }
        return Synth.Normalise(s.Buffer, 0.6f);
    }

    /// <summary>A rising major arpeggio on bells over a brass chord.</summary>
    private static float[] MakeWin()
    {
        var s = new Synth(2.4f, seed: 3);
        int[] up = { 72, 76, 79, 84 };
        for (int i = 0; i < up.Length; i++)
        {
            s.Bell(i * 0.12f, Synth.Midi(up[i]), 0.5f, 0.5f, new[] { 1f, 2f, 3f, 4.2f }, new[] { 1f, 0.3f, 0.15f, 0.05f });
            s.Note(i * 0.12f, 0.09f, Synth.Midi(up[i]), 0.25f, Square, a: 0.005f, d: 0.05f, s: 0.6f, r: 0.05f);
        }
        foreach (int m in new[] { 60, 64, 67, 72 })
            s.Note(0.5f, 1.1f, Synth.Midi(m), 0.22f, Brass, a: 0.04f, d: 0.2f, s: 0.7f, r: 0.6f, vibrato: 0.004f, brightDecay: 0.8f);
        s.Bell(0.5f, Synth.Midi(88), 0.35f, 0.7f);
        s.Kick(0.5f, 0.5f);
        Synth.Soften(s.Buffer, 1.2f);
        return Synth.Normalise(s.Buffer, 0.85f);
    }

    /// <summary>Three falling, drooping brass notes, the last one long and wobbling.</summary>
    private static float[] MakeFail()
    {
        var s = new Synth(2.6f);
        int[] down = { 67, 66, 65 };
        for (int i = 0; i < down.Length; i++)
            s.Note(i * 0.45f, 0.35f, Synth.Midi(down[i]), 0.4f, Brass, a: 0.03f, d: 0.1f, s: 0.8f, r: 0.08f, vibrato: 0.003f);
        s.Note(1.35f, 0.9f, Synth.Midi(64), 0.45f, Brass, a: 0.03f, d: 0.1f, s: 0.8f, r: 0.3f, vibrato: 0.018f, glideTo: Synth.Midi(62));
        s.Note(1.35f, 0.9f, Synth.Midi(40), 0.25f, Saw, a: 0.05f, d: 0.2f, s: 0.6f, r: 0.3f);
        Synth.Soften(s.Buffer, 1.3f);
        return Synth.Normalise(s.Buffer, 0.85f);
    }

    /// <summary>
    /// A pneumatic door: a hiss of air (band-limited noise) and the thunk of the leaves meeting their
    /// stops (a low knock with a short rattle). Opening hisses first and knocks at the end; closing
    /// knocks harder and lets the air out after.
    /// </summary>
    private static float[] MakeDoor(bool opening)
    {
        var s = new Synth(1.1f, seed: opening ? 41u : 43u);
        float knockAt = opening ? 0.55f : 0.12f;
        if (opening)
        {
            s.NoiseBurst(0f, 0.5f, 0.55f, 5000f, 2500f, 0.02f, 0.12f, highPass: 900f);
            s.NoiseBurst(0.58f, 0.05f, 0.2f, 3000f, 1500f, 0.005f, 0.3f, highPass: 700f);
        }
        else
        {
            s.NoiseBurst(0f, 0.1f, 0.35f, 4000f, 3000f, 0.01f, 0.05f, highPass: 900f);
            s.NoiseBurst(knockAt + 0.05f, 0.35f, 0.5f, 4500f, 1800f, 0.005f, 0.4f, highPass: 800f);
        }
        float hard = opening ? 0.7f : 1f;
        s.Note(knockAt, 0.01f, 70f, 0.9f * hard, new[] { 1f, 0.3f }, a: 0.001f, d: 0.06f, s: 0.2f, r: 0.12f, glideTo: 55f);
        s.Note(knockAt, 0.01f, 180f, 0.35f * hard, new[] { 1f, 0f, 0.3f }, a: 0.001f, d: 0.03f, s: 0.1f, r: 0.05f);
        s.NoiseBurst(knockAt, 0.005f, 0.4f * hard, 2500f, 800f, 0.001f, 0.06f);
        Synth.Soften(s.Buffer);
        return Synth.Normalise(s.Buffer, 0.85f);
    }

    /// <summary>Two bright chime strikes a fifth apart, rising.</summary>
    private static float[] MakeChime()
    {
        var s = new Synth(1.1f);
        s.Bell(0f, Synth.Midi(88), 0.6f, 0.25f, new[] { 1f, 2.0f, 3.01f }, new[] { 1f, 0.25f, 0.1f });
        s.Bell(0.09f, Synth.Midi(95), 0.6f, 0.3f, new[] { 1f, 2.0f, 3.01f }, new[] { 1f, 0.25f, 0.1f });
        return Synth.Normalise(s.Buffer, 0.8f);
    }

    /// <summary>A low buzz that sags: a reedy tone falling a little, twice.</summary>
    private static float[] MakeSadBuzz()
    {
        var s = new Synth(0.75f);
        s.Note(0f, 0.18f, 150f, 0.5f, Saw, a: 0.01f, d: 0.05f, s: 0.8f, r: 0.05f, glideTo: 140f);
        s.Note(0.25f, 0.3f, 140f, 0.5f, Saw, a: 0.01f, d: 0.05f, s: 0.8f, r: 0.12f, glideTo: 118f, vibrato: 0.01f);
        Synth.Soften(s.Buffer, 1.5f);
        return Synth.Normalise(s.Buffer, 0.75f);
    }

    /// <summary>The stop bell: two strikes of a small bell ("ding-ding").</summary>
    private static float[] MakeBell()
    {
        var s = new Synth(1.6f);
        s.Bell(0f, 1180f, 0.6f, 0.45f);
        s.Bell(0.28f, 1180f, 0.55f, 0.5f);
        return Synth.Normalise(s.Buffer, 0.8f);
    }

    /// <summary>Coins: two quick bright square blips, the second a fourth up and ringing.</summary>
    private static float[] MakeCoins()
    {
        var s = new Synth(0.5f);
        s.Note(0f, 0.07f, Synth.Midi(83), 0.4f, Square, a: 0.002f, d: 0.02f, s: 0.8f, r: 0.01f);
        s.Note(0.075f, 0.1f, Synth.Midi(88), 0.4f, Square, a: 0.002f, d: 0.05f, s: 0.7f, r: 0.25f);
        s.Bell(0.075f, Synth.Midi(100), 0.12f, 0.15f);
        return Synth.Normalise(s.Buffer, 0.75f);
    }

    /// <summary>A harsh buzzer: two detuned low saw tones, on hard and off hard (with a short ramp), twice.</summary>
    private static float[] MakePenalty()
    {
        var s = new Synth(0.75f);
        foreach (float at in new[] { 0f, 0.33f })
        {
            s.Note(at, 0.24f, 155f, 0.4f, Saw, a: 0.004f, d: 0.02f, s: 0.9f, r: 0.02f);
            s.Note(at, 0.24f, 163f, 0.4f, Saw, a: 0.004f, d: 0.02f, s: 0.9f, r: 0.02f);
        }
        Synth.Soften(s.Buffer, 2f);
        return Synth.Normalise(s.Buffer, 0.8f);
    }

    /// <summary>
    /// The bus's diesel at idle, half a second that loops: a 36 Hz firing tone with its harmonics,
    /// each cylinder's pulse shaping a rumble of filtered noise. Every part repeats a whole number
    /// of times in the loop, and the noise is filtered round, so the loop has no seam. Played
    /// faster, it is the engine revving.
    /// </summary>
    private static float[] MakeEngine()
    {
        var s = new Synth(0.5f, circular: true, seed: 2024);
        int n = s.Length;
        const float f0 = 36f;
        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = s.Noise();
        // A low-pass run twice round the ring: the second pass starts from where the first ended.
        float lp = 0f, k = 1f - MathF.Exp(-Synth.TwoPi * 400f / Synth.Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { lp += (noise[i] - lp) * k; if (pass == 1) noise[i] = lp; }
        float[] h = { 1f, 0.8f, 0.55f, 0.6f, 0.3f, 0.35f, 0.15f, 0.12f, 0.08f, 0.06f, 0.04f, 0.03f };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float v = 0f;
            for (int j = 0; j < h.Length; j++) v += h[j] * MathF.Sin(Synth.TwoPi * f0 * (j + 1) * t + j * 0.7f);
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(Synth.TwoPi * f0 * t), 4f);
            v += noise[i] * 6f * (0.3f + pulse);
            s.Buffer[i] = v;
        }
        Synth.Soften(s.Buffer, 0.5f);
        return Synth.Normalise(s.Buffer, 0.8f);
    }

    /// <summary>
    /// A two-tone air horn: two brassy tones a minor third apart (310 and 370 Hz), lightly
    /// overdriven. Half a second that loops (both tones fit it a whole number of times): it sounds
    /// for as long as the horn is held.
    /// </summary>
    private static float[] MakeHorn()
    {
        var s = new Synth(0.5f, circular: true);
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            float v = 0f;
            for (int j = 0; j < Brass.Length; j++)
            {
                v += Brass[j] * MathF.Sin(Synth.TwoPi * 310f * (j + 1) * t);
                v += Brass[j] * 0.9f * MathF.Sin(Synth.TwoPi * 370f * (j + 1) * t + 1.1f);
            }
            s.Buffer[i] = v * 0.25f;
        }
        Synth.Soften(s.Buffer, 1.6f);
        return Synth.Normalise(s.Buffer, 0.8f);
    }
}
