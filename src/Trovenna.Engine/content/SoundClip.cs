/*
 * Pairs a sample array with its rate, from which Length derives seconds; null samples become an
 * empty array, others are kept uncopied.
 */
namespace Trovenna.Engine.Content;

/// <summary>Mono PCM sound, samples in -1..1.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public SoundClip(string name, int sampleRate, float[] samples)
    {
        Name = name; SampleRate = sampleRate; Samples = samples ?? Array.Empty<float>();
    }
}
