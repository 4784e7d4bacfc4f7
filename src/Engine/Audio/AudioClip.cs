namespace Quorvane.Engine;

/// <summary>
/// A sound held in memory: mono samples in -1..1 at <see cref="AudioMixer.SampleRate"/>. Clips are
/// immutable once made and may be shared by any number of voices.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <param name="name">Shown in logs.</param>
    /// <param name="samples">Copied; values outside -1..1 are clamped, non-finite ones become 0.</param>
    public AudioClip(string name, ReadOnlySpan<float> samples)
    {
        Name = name ?? string.Empty;
        this.samples = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            this.samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int Length => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Duration => samples.Length / (float)AudioMixer.SampleRate;

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
