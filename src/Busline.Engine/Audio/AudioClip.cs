namespace Busline.Engine.Audio;

/// <summary>A sound held in memory: mono samples in -1..1 at a sample rate, with a name for logs and tests.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        this.name = name;
        Samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    /// <summary>Sample rate, per second.</summary>
    public int frequency { get; }
    /// <summary>The samples; a looping clip continues from the last one straight into the first.</summary>
    public float[] Samples { get; }
    public int samples => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float length => Samples.Length / (float)frequency;

    public override string ToString() => $"{name} ({length:0.00} s)";
}
