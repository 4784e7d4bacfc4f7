using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Every sound of the game, made here from sine waves and envelopes rather than recorded: a soft click,
/// a cash register ring, a refusal buzz, a level-up chime and the engine hum that loops under the map.
/// Built once per process on first use.
/// </summary>
public static class GameSounds
{
    private const int Rate = AudioMixer.SampleRate;

    private static AudioClip? click, cash, buzz, chime, hum;

    public static AudioClip Click => click ??= Build("click", 0.05f, t => Tone(t, 1250f) * Decay(t, 0.002f, 60f) * 0.35f);

    /// <summary>Two bright bell notes, the second a fourth above the first.</summary>
    public static AudioClip Cash => cash ??= Build("cash", 0.45f, t =>
        (Bell(t, 1318.5f) + Bell(t - 0.08f, 1760f)) * 0.3f);

    /// <summary>A low, short, rounded buzz: heard, not harsh.</summary>
    public static AudioClip Buzz => buzz ??= Build("buzz", 0.22f, t =>
        (Tone(t, 150f) + 0.4f * Tone(t, 300f) + 0.2f * Tone(t, 450f)) * Window(t, 0.22f, 0.015f) * 0.28f);

    /// <summary>Three rising notes of a major chord.</summary>
    public static AudioClip Chime => chime ??= Build("chime", 0.8f, t =>
        (Bell(t, 523.25f) + Bell(t - 0.1f, 659.25f) + Bell(t - 0.2f, 783.99f)) * 0.25f);

    /// <summary>One second of a low engine drone; whole cycles of every partial, so the loop has no seam.</summary>
    public static AudioClip EngineHum => hum ??= Build("engine-hum", 1f, t =>
        (Tone(t, 55f) * 0.5f + Tone(t, 110f) * 0.3f + Tone(t, 165f) * 0.12f) * (0.85f + 0.15f * Tone(t, 6f)) * 0.5f);

    private static AudioClip Build(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate);
        return new AudioClip(name, samples);
    }

    private static float Tone(float t, float frequency) => MathF.Sin(2f * MathF.PI * frequency * t);

    /// <summary>A struck note: quick attack, exponential fall, a quiet octave above for shine.</summary>
    private static float Bell(float t, float frequency) =>
        t < 0f ? 0f : (Tone(t, frequency) + 0.3f * Tone(t, frequency * 2f)) * Decay(t, 0.004f, 7f);

    private static float Decay(float t, float attack, float rate) =>
        t < 0f ? 0f : MathF.Min(1f, t / attack) * MathF.Exp(-rate * t);

    /// <summary>Flat with soft edges of <paramref name="edge"/> seconds.</summary>
    private static float Window(float t, float length, float edge) =>
        Math.Clamp(MathF.Min(t, length - t) / edge, 0f, 1f);
}
