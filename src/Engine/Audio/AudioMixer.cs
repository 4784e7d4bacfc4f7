namespace Quorvane.Engine;

/// <summary>A handle to one playing sound; stale handles (the sound ended) are ignored.</summary>
public readonly record struct AudioVoice(int Slot, int Generation)
{
    public static readonly AudioVoice None = new(-1, 0);

    public bool IsNone => Slot < 0;
}

/// <summary>
/// The game's audio output in software: voices playing clips once or in a loop, each with a volume,
/// mixed into 16-bit mono samples for whatever device the host has. The master pause silences
/// everything and holds the loops where they are; one-shots asked for while paused are dropped, so a
/// resume does not replay a pile of old clicks. Runs on the frame loop; mixing allocates nothing.
/// </summary>
public sealed class AudioMixer : IAudioSwitch
{
    /// <summary>Samples per second of every clip and of the mixed output.</summary>
    public const int SampleRate = 22050;

    /// <summary>Voices that can sound at once; a one-shot beyond them is dropped.</summary>
    public const int MaxVoices = 24;

    private struct Voice
    {
        public AudioClip? Clip;
        public int Position;
        public float Volume;
        public bool Loop;
        public int Generation;
    }

    private readonly Voice[] voices = new Voice[MaxVoices];
    private float masterVolume = 1f;

    /// <summary>The master pause (the settings' sound switch).</summary>
    public bool Paused { get; set; }

    /// <summary>Overall loudness 0..1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (float.IsFinite(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Voices playing now (loops held by the pause included).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (Voice v in voices)
            {
                if (v.Clip is not null) n++;
            }
            return n;
        }
    }

    /// <summary>One-shots started since the mixer was made (for tests and the log).</summary>
    public int OneShotsStarted { get; private set; }

    /// <summary>Starts <paramref name="clip"/>. A one-shot while paused, an empty clip or no free voice
    /// gives <see cref="AudioVoice.None"/>; a loop is kept (silent) through a pause.</summary>
    public AudioVoice Play(AudioClip clip, float volume = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Length == 0 || (Paused && !loop)) return AudioVoice.None;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.Clip is not null) continue;
            v.Clip = clip;
            v.Position = 0;
            v.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
            v.Loop = loop;
            v.Generation++;
            if (!loop) OneShotsStarted++;
            return new AudioVoice(i, v.Generation);
        }
        return AudioVoice.None;
    }

    public bool IsPlaying(AudioVoice voice) => Live(voice);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (Live(voice) && float.IsFinite(volume)) voices[voice.Slot].Volume = Math.Clamp(volume, 0f, 1f);
    }

    public float GetVolume(AudioVoice voice) => Live(voice) ? voices[voice.Slot].Volume : 0f;

    public void Stop(AudioVoice voice)
    {
        if (Live(voice)) voices[voice.Slot].Clip = null;
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++) voices[i].Clip = null;
    }

    /// <summary>
    /// Fills <paramref name="output"/> with the next samples of every voice, summed and clipped;
    /// silence while paused (nothing advances). One-shots that end are freed.
    /// </summary>
    public void Mix(Span<short> output)
    {
        output.Clear();
        if (Paused) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (v.Clip is null) continue;
            ReadOnlySpan<float> samples = v.Clip.Samples;
            float gain = v.Volume * masterVolume * short.MaxValue;
            int pos = v.Position;
            for (int k = 0; k < output.Length; k++)
            {
                if (pos >= samples.Length)
                {
                    if (!v.Loop) break;
                    pos = 0;
                }
                int mixed = output[k] + (int)(samples[pos++] * gain);
                output[k] = (short)Math.Clamp(mixed, short.MinValue, short.MaxValue);
            }
            v.Position = pos;
            if (!v.Loop && pos >= samples.Length) v.Clip = null;
        }
    }

    private bool Live(AudioVoice voice) =>
        (uint)voice.Slot < (uint)voices.Length && voices[voice.Slot].Clip is not null && voices[voice.Slot].Generation == voice.Generation;
}

public sealed partial class World
{
    /// <summary>The sound output of this world's platform.</summary>
    public AudioMixer Audio => Services.Audio;
}
