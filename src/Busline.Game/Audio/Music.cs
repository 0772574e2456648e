namespace Busline.Game.Audio;

/// <summary>
/// The two pieces of music, composed here: a chord progression on a soft pad, a bass line, a
/// melody with an echo, and light drums. Each is rendered round (<see cref="Synth.Circular"/>):
/// the tails of the last bar's notes and the melody's echo come back in under the first bar, so
/// the piece loops without a seam.
/// </summary>
internal static class Music
{
    /// <summary>One note of a part: when (beats from the start), how long (beats), which (MIDI number).</summary>
    private readonly record struct N(float Beat, float Beats, int Midi);

    /// <summary>The menu's tune: C major, 96 beats a minute, eight bars (20 s).</summary>
    public static float[] Menu()
    {
        int[][] chords =
        {
            new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 59, 62 },
            new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 57, 62, 65 }, new[] { 55, 59, 62 },
        };
        int[] roots = { 36, 45, 41, 43, 36, 45, 38, 43 };
        var melody = Bars(
            new[] { new N(0, 1, 76), new N(1, 1, 79), new N(2, 0.5f, 76), new N(2.5f, 0.5f, 74), new N(3, 1, 72) },
            new[] { new N(0, 1.5f, 72), new N(1.5f, 0.5f, 76), new N(2, 2, 81) },
            new[] { new N(0, 1, 81), new N(1, 0.5f, 79), new N(1.5f, 0.5f, 77), new N(2, 1, 81), new N(3, 1, 84) },
            new[] { new N(0, 3, 83), new N(3, 1, 79) },
            new[] { new N(0, 1, 76), new N(1, 1, 79), new N(2, 1, 84), new N(3, 0.5f, 83), new N(3.5f, 0.5f, 81) },
            new[] { new N(0, 1.5f, 79), new N(1.5f, 0.5f, 76), new N(2, 2, 81) },
            new[] { new N(0, 1, 77), new N(1, 1, 81), new N(2, 0.5f, 86), new N(2.5f, 0.5f, 84), new N(3, 1, 81) },
            new[] { new N(0, 1, 83), new N(1, 1, 86), new N(2, 2, 79) });
        // Bass: the root on 1, a fifth on 3, a passing note on the "and" of 4.
        var bass = new List<N>();
        for (int b = 0; b < roots.Length; b++)
        {
            bass.Add(new N(b * 4, 1.5f, roots[b] + 12));
            bass.Add(new N(b * 4 + 2, 1.2f, roots[b] + 19));
            bass.Add(new N(b * 4 + 3.5f, 0.4f, roots[b] + 12));
        }
        return Render(bpm: 96, bars: 8, chords, bass, melody, drums: Light, leadHarmonics: SoundBank.Triangle, leadVolume: 0.32f, seed: 17);
    }

    /// <summary>The level's tune: A minor, 120 beats a minute, twelve bars (24 s), busier.</summary>
    public static float[] Level()
    {
        int[] am = { 57, 60, 64 }, f = { 57, 60, 65 }, c = { 55, 60, 64 }, g = { 55, 59, 62 }, dm = { 57, 62, 65 }, e = { 56, 59, 64 };
        int[][] chords = { am, f, c, g, am, f, c, g, dm, am, f, e };
        int[] roots = { 33, 29, 36, 31, 33, 29, 36, 31, 38, 33, 29, 28 };
        // The lead: a riff on the chord's tones for the first eight bars, a longer line over the last four.
        int[] riff = { 0, 2, 1, 2, -1, 2, 1, 0 }; // chord tone per eighth, -1 rests
        var melody = new List<N>();
        for (int b = 0; b < 8; b++)
        {
            var ch = chords[b];
            for (int i = 0; i < riff.Length; i++)
            {
                if (riff[i] < 0) continue;
                int up = b % 4 == 3 && i >= 4 ? 24 : 12; // every fourth bar climbs at its end
                melody.Add(new N(b * 4 + i * 0.5f, 0.45f, ch[riff[i]] + up));
            }
        }
        melody.AddRange(Bars(
            new[] { new N(0, 1.5f, 74), new N(1.5f, 0.5f, 72), new N(2, 2, 77) },
            new[] { new N(0, 1, 76), new N(1, 1, 72), new N(2, 2, 69) },
            new[] { new N(0, 1, 72), new N(1, 1, 77), new N(2, 1, 81), new N(3, 1, 79) },
            new[] { new N(0, 2, 80), new N(2, 1, 76), new N(3, 1, 71) }).Select(n => n with { Beat = n.Beat + 32 }));
        // Bass: driving eighths, root and octave.
        var bass = new List<N>();
        for (int b = 0; b < roots.Length; b++)
            for (int i = 0; i < 8; i++)
                bass.Add(new N(b * 4 + i * 0.5f, 0.4f, roots[b] + 12 + (i % 4 == 3 ? 12 : 0)));
        return Render(bpm: 120, bars: 12, chords, bass, melody, drums: Driving, leadHarmonics: SoundBank.Square, leadVolume: 0.22f, seed: 29);
    }

    private static List<N> Bars(params N[][] bars)
    {
        var all = new List<N>();
        for (int b = 0; b < bars.Length; b++)
            foreach (var n in bars[b]) all.Add(n with { Beat = n.Beat + b * 4 });
        return all;
    }

    private delegate void DrumPattern(Synth s, float beatSeconds, int bars);

    private static void Light(Synth s, float beat, int bars)
    {
        for (int b = 0; b < bars; b++)
        {
            float t0 = b * 4 * beat;
            s.Kick(t0, 0.55f);
            s.Kick(t0 + 2 * beat, 0.45f);
            s.Snare(t0 + 1 * beat, 0.12f);
            s.Snare(t0 + 3 * beat, 0.15f);
            for (int i = 0; i < 8; i++) s.HiHat(t0 + i * 0.5f * beat, i % 2 == 0 ? 0.12f : 0.07f);
        }
    }

    private static void Driving(Synth s, float beat, int bars)
    {
        for (int b = 0; b < bars; b++)
        {
            float t0 = b * 4 * beat;
            s.Kick(t0, 0.7f);
            s.Kick(t0 + 1.5f * beat, 0.5f);
            s.Kick(t0 + 2 * beat, 0.65f);
            s.Snare(t0 + 1 * beat, 0.3f);
            s.Snare(t0 + 3 * beat, 0.3f);
            if (b % 4 == 3) s.Snare(t0 + 3.5f * beat, 0.2f);
            for (int i = 0; i < 8; i++) s.HiHat(t0 + i * 0.5f * beat, i % 2 == 0 ? 0.14f : 0.09f, i == 7 ? 0.08f : 0.03f);
        }
    }

    private static float[] Render(float bpm, int bars, int[][] chords, List<N> bass, List<N> melody, DrumPattern drums,
        float[] leadHarmonics, float leadVolume, uint seed)
    {
        float beat = 60f / bpm, seconds = bars * 4 * beat;
        var mix = new Synth(seconds, circular: true, seed: seed);
        // Pad: each chord held through its bar, swelling in and fading into the next.
        for (int b = 0; b < bars; b++)
            foreach (int m in chords[b])
                mix.Note(b * 4 * beat, 4 * beat - 0.05f, Synth.Midi(m), 0.11f, SoundBank.Triangle, a: 0.25f, d: 0.6f, s: 0.75f, r: 0.4f, vibrato: 0.002f);
        foreach (var n in bass)
            mix.Note(n.Beat * beat, n.Beats * beat, Synth.Midi(n.Midi), 0.38f, new[] { 1f, 0.45f, 0.2f }, a: 0.006f, d: 0.12f, s: 0.55f, r: 0.06f);
        drums(mix, beat, bars);

        // The melody on its own ring, echoed a dotted eighth later, then laid over the rest.
        var lead = new Synth(seconds, circular: true, seed: seed + 1);
        foreach (var n in melody)
            lead.Note(n.Beat * beat, n.Beats * beat * 0.92f, Synth.Midi(n.Midi), leadVolume, leadHarmonics, a: 0.01f, d: 0.15f, s: 0.6f, r: 0.12f, vibrato: 0.004f, brightDecay: 1.5f);
        var echoed = (float[])lead.Buffer.Clone();
        Synth.Echo(lead.Buffer, echoed, 0.75f * beat, 0.35f, 4, circular: true);
        for (int i = 0; i < mix.Length; i++) mix.Buffer[i] += echoed[i];

        Synth.Soften(mix.Buffer, 0.9f);
        return Synth.Normalise(mix.Buffer, 0.8f);
    }
}
