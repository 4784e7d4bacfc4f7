namespace Quorvane.Engine;

/// <summary>
/// Plays a clip through the world's <see cref="AudioMixer"/>: once per <see cref="Play"/> call, or
/// looping from <see cref="Play"/> until <see cref="Stop"/>. A looping source stops when its object
/// goes inactive or is destroyed and starts again when it comes back (if it was playing).
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    [NotCloned] private AudioVoice voice = AudioVoice.None;
    [NotCloned] private bool wantsLoop;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1; a looping source changes its sound's volume at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) return;
            volume = Math.Clamp(value, 0f, 1f);
            if (World is not null && Loop) W.Audio.SetVolume(voice, volume);
        }
    }

    /// <summary>A looping source is sounding (or held by the master pause).</summary>
    public bool IsPlaying => World is not null && W.Audio.IsPlaying(voice);

    /// <summary>Plays the clip once, over any earlier one-shot of this source, or starts the loop.</summary>
    public void Play()
    {
        if (Clip is null || World is null) return;
        if (Loop)
        {
            wantsLoop = true;
            if (!W.Audio.IsPlaying(voice)) voice = W.Audio.Play(Clip, volume, loop: true);
            return;
        }
        W.Audio.Play(Clip, volume);
    }

    public void Stop()
    {
        wantsLoop = false;
        if (World is not null) W.Audio.Stop(voice);
        voice = AudioVoice.None;
    }

    protected internal override void OnEnable()
    {
        if (wantsLoop && Clip is not null && !W.Audio.IsPlaying(voice)) voice = W.Audio.Play(Clip, volume, loop: true);
    }

    protected internal override void OnDisable()
    {
        World?.Audio.Stop(voice);
        voice = AudioVoice.None;
    }
}
