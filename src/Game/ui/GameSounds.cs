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

    private static AudioClip? click, cash, buzz, chime, hum, horn, cheer;
    private static AudioClip[]? engineNotes;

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

    /// <summary>The player truck's engine at three speeds, from idle to cruising; one second each with
    /// whole cycles, so they loop without a seam and can be faded into one another.</summary>
    public static AudioClip[] EngineNotes => engineNotes ??=
    [
        Engine("engine-low", 48f),
        Engine("engine-mid", 72f),
        Engine("engine-high", 104f),
    ];

    /// <summary>Two short blasts of a truck horn: a dissonant pair of low reedy notes.</summary>
    public static AudioClip Horn => horn ??= Build("horn", 0.55f, t =>
    {
        float blast = Window(t, 0.22f, 0.02f) + Window(t - 0.3f, 0.22f, 0.02f);
        return (Reed(t, 311f) + Reed(t, 370f)) * blast * 0.18f;
    });

    /// <summary>A bright rising arpeggio with a held top note: the drive is done.</summary>
    public static AudioClip Cheer => cheer ??= Build("cheer", 1.3f, t =>
        (Bell(t, 523.25f) + Bell(t - 0.09f, 659.25f) + Bell(t - 0.18f, 783.99f) + 1.3f * Bell(t - 0.27f, 1046.5f)) * 0.22f);

    private static AudioClip Engine(string name, float frequency) => Build(name, 1f, t =>
        (Tone(t, frequency) * 0.45f + Tone(t, frequency * 2f) * 0.25f + Tone(t, frequency * 3f) * 0.12f + Tone(t, frequency * 0.5f) * 0.2f)
        * (0.88f + 0.12f * Tone(t, 8f)) * 0.45f);

    // A tone with odd harmonics, like a horn's reed.
    private static float Reed(float t, float frequency) =>
        Tone(t, frequency) + 0.45f * Tone(t, frequency * 3f) + 0.2f * Tone(t, frequency * 5f);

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
