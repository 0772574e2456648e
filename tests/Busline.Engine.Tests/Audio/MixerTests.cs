using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Hosting;

namespace Busline.Engine.Tests.Audio;

[Collection("World")]
public class MixerTests
{
    private const int Rate = 8000;

    /// <summary>A sine of <paramref name="cycles"/> whole periods at <paramref name="freq"/> Hz: it loops seamlessly.</summary>
    private static AudioClip Sine(float freq, int cycles, int rate = Rate)
    {
        int n = (int)MathF.Round(cycles * rate / freq);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = MathF.Sin(2f * MathF.PI * freq * i / rate);
        return new AudioClip("sine", s, rate);
    }

    private static float[] Mix(AudioMixer m, int samples)
    {
        var b = new float[samples];
        m.Mix(b);
        return b;
    }

    [Theory]
    // pitch, clip rate: a looped clip read at any speed is the same sine at that speed, straight through each loop point.
    [InlineData(1f, Rate)]
    [InlineData(2f, Rate)]
    [InlineData(0.5f, Rate)]
    [InlineData(1f, 16000)]
    public void LoopedClip_PlaysTheSameSineAcrossItsLoopPoints_AtThePitchAsked(float pitch, int clipRate)
    {
        var m = new AudioMixer(Rate);
        var clip = Sine(100f, 5, clipRate); // 50 ms: many loop points in a second
        m.Start(clip, 0.8f, pitch, loop: true);
        var output = Mix(m, Rate);
        float freq = 100f * pitch; // the clip keeps its pitch whatever rate it was made at
        // Past the fade-in, compared sample by sample with the ideal sine (its phase at 0 is 0).
        float worst = 0f;
        for (int i = 400; i < output.Length; i++)
            worst = MathF.Max(worst, MathF.Abs(output[i] - 0.8f * MathF.Sin(2f * MathF.PI * freq * i / Rate)));
        Assert.True(worst < 0.01f, $"off the ideal sine by {worst}");
    }

    [Fact]
    public void OneShot_EndsAtItsClipsEnd_AndAStoppedVoiceFadesInsteadOfClicking()
    {
        var m = new AudioMixer(Rate);
        var clip = Sine(100f, 10); // 0.1 s
        int h = m.Start(clip, 1f, 1f, loop: false);
        Assert.True(m.IsPlaying(h));
        Mix(m, 700);
        Assert.True(m.IsPlaying(h));
        Assert.InRange(m.TimeOf(h), 0.087f, 0.088f);
        Mix(m, 200);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0, m.ActiveVoices);

        h = m.Start(Sine(100f, 100), 1f, 1f, loop: true);
        var before = Mix(m, 400);
        m.Stop(h);
        Assert.False(m.IsPlaying(h)); // stopped at once for the game...
        var after = Mix(m, 800);
        // ...while the sound dies away over a few milliseconds, no step bigger than the sine's own.
        float maxStep = MathF.Abs(after[0] - before[^1]);
        for (int i = 1; i < after.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(after[i] - after[i - 1]));
        Assert.True(maxStep < 0.1f, $"a step of {maxStep}");
        Assert.True(MathF.Abs(after[^1]) < 1e-3f);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void SourceVolumes_MultiplyOwnGroupAndMaster_AndGlideWhenChanged()
    {
        World.Reset();
        var host = new HeadlessHost(1f / 50f);
        host.Audio.Capture = new List<float>();
        var src = new GameObject("Music").AddComponent<AudioSource>();
        src.clip = Sine(441f, 441, 44100); // 1 s at the mixer's rate
        src.loop = true;
        src.group = AudioGroup.Music;
        src.volume = 0.5f;
        AudioEngine.MusicVolume = 0.5f;
        AudioEngine.EffectsVolume = 0f; // the other group's volume changes nothing here
        src.Play();
        host.Step(10);
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, host.Audio.Plays.Single().EffectiveVolume, 3);
        Assert.InRange(PeakOfLast(host.Audio.Capture, 2000), 0.24f, 0.26f);

        AudioListener.volume = 0.5f;
        host.Step(5);
        Assert.InRange(PeakOfLast(host.Audio.Capture, 2000), 0.12f, 0.13f);
        // The change glided: no sample stepped further than the sine itself does.
        float maxStep = 0f;
        for (int i = 1; i < host.Audio.Capture.Count; i++) maxStep = MathF.Max(maxStep, MathF.Abs(host.Audio.Capture[i] - host.Audio.Capture[i - 1]));
        Assert.True(maxStep < 0.02f, $"a step of {maxStep}");

        AudioListener.volume = 0f; // muted, not stopped
        host.Step(5);
        Assert.True(src.isPlaying);
        Assert.True(PeakOfLast(host.Audio.Capture, 2000) < 1e-4f);
        AudioListener.volume = 1f;
        World.Reset();
    }

    [Fact]
    public void Play_RestartsFromTheBeginning_AndDisablingTheSourceStopsIt()
    {
        World.Reset();
        var host = new HeadlessHost(1f / 50f);
        var src = new GameObject("Door").AddComponent<AudioSource>();
        src.clip = Sine(100f, 100, 44100); // 1 s
        src.Play();
        host.Step(20);
        Assert.InRange(src.time, 0.35f, 0.45f);
        src.Play();
        Assert.True(src.isPlaying);
        Assert.True(src.time < 0.01f);
        Assert.Equal(2, host.Audio.Plays.Count);
        host.Step(10);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        host.Step(60); // a second later: the voice faded and was freed
        Assert.Equal(0, AudioEngine.Mixer.ActiveVoices);
        World.Reset();
    }

    private static float PeakOfLast(List<float> samples, int n)
    {
        float p = 0f;
        for (int i = Math.Max(0, samples.Count - n); i < samples.Count; i++) p = MathF.Max(p, MathF.Abs(samples[i]));
        return p;
    }
}
