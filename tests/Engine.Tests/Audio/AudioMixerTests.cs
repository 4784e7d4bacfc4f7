/*
 * Pins down how playing clips become 16-bit samples, and how voice handles, pausing and audio
 * sources behave around that. Play starts a voice and the Mix helper renders the next stretch,
 * moving the voices on, so the number and length of the calls decide where each sound stands at a
 * check. The last test goes through a headless host instead, where a scene object's active state
 * starts and ends the voice.
 */
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private static AudioClip Constant(float value, int length) => new("c", Enumerable.Repeat(value, length).ToArray());

    private static short[] Mix(AudioMixer mixer, int samples)
    {
        var buffer = new short[samples];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void VoicesAddUpScaledByTheirVolumesAndClipAtFullScale()
    {
        var mixer = new AudioMixer();
        mixer.Play(Constant(0.5f, 8), 0.5f);
        mixer.Play(Constant(0.25f, 8));
        // Each voice is cut to a whole number before the sum: 8191 + 8191 = 16382, whereas scaling
        // the summed 0.5 would give 16383.
        Assert.All(Mix(mixer, 4), s => Assert.Equal((int)(0.25f * short.MaxValue) + (int)(0.25f * short.MaxValue), s));

        var loud = new AudioMixer();
        loud.Play(Constant(1f, 8));
        loud.Play(Constant(1f, 8));
        // Two full-scale voices sum to 65534, which a plain cast to short would wrap to -2.
        Assert.All(Mix(loud, 4), s => Assert.Equal(short.MaxValue, s));
    }

    [Fact]
    public void AOneShotEndsAndFreesItsVoiceWhileALoopWrapsAround()
    {
        var mixer = new AudioMixer();
        AudioVoice once = mixer.Play(new AudioClip("ramp", [0.1f, 0.2f, 0.3f]));
        AudioVoice loop = mixer.Play(new AudioClip("ramp", [0.1f, 0.2f, 0.3f]), 1f, loop: true);

        // Five samples outlast the three-sample clip, so the last two come from the loop alone.
        short[] out1 = Mix(mixer, 5);
        // Truncates as the mixer does: 0.1 becomes 3276, and two voices give 6552, not 6553.
        short q(float v) => (short)(int)(v * short.MaxValue);
        Assert.Equal([(short)(q(0.1f) * 2), (short)(q(0.2f) * 2), (short)(q(0.3f) * 2), q(0.1f), q(0.2f)], out1);
        Assert.False(mixer.IsPlaying(once));
        Assert.True(mixer.IsPlaying(loop));
        Assert.Equal(1, mixer.PlayingCount);

        mixer.Stop(loop);
        Assert.Equal(0, mixer.PlayingCount);
        Assert.All(Mix(mixer, 3), s => Assert.Equal(0, s));
    }

    [Fact]
    public void ThePauseSilencesEverythingHoldsTheLoopsAndDropsNewOneShots()
    {
        var mixer = new AudioMixer();
        AudioVoice loop = mixer.Play(new AudioClip("ramp", [0.1f, 0.2f, 0.3f]), 1f, loop: true);
        Mix(mixer, 1);

        mixer.Paused = true;
        Assert.True(mixer.Play(Constant(0.5f, 10)).IsNone);
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0, s));
        Assert.True(mixer.IsPlaying(loop));

        // One sample was played before the pause, so 0.2 is next. Had the four silent samples
        // counted, the loop would stand at index 5 % 3 = 2 and give 0.3.
        mixer.Paused = false;
        // The loop goes on where it was held.
        Assert.Equal((short)(int)(0.2f * short.MaxValue), Mix(mixer, 1)[0]);
        Assert.Equal(0, mixer.OneShotsStarted);
    }

    [Fact]
    public void AStaleHandleNeitherStopsNorChangesTheSoundThatTookItsVoice()
    {
        var mixer = new AudioMixer();
        AudioVoice first = mixer.Play(Constant(0.5f, 2));
        // Uses up the two-sample clip, so its slot is free for the next Play.
        Mix(mixer, 2);
        AudioVoice second = mixer.Play(Constant(0.5f, 100), 0.5f);
        Assert.Equal(first.Slot, second.Slot);

        mixer.Stop(first);
        mixer.SetVolume(first, 1f);
        Assert.True(mixer.IsPlaying(second));
        Assert.Equal(0.5f, mixer.GetVolume(second));
    }

    [Fact]
    public void ClipsCleanTheirSamplesAndBusyVoicesDropFurtherOneShots()
    {
        var clip = new AudioClip("odd", [float.NaN, 2f, -3f, 0.5f]);
        Assert.Equal([0f, 1f, -1f, 0.5f], clip.Samples.ToArray());

        var mixer = new AudioMixer();
        // Nothing is mixed here, so no voice ends and the slots stay taken.
        for (int i = 0; i < AudioMixer.MaxVoices; i++) Assert.False(mixer.Play(Constant(0.01f, 10)).IsNone);
        Assert.True(mixer.Play(Constant(0.01f, 10)).IsNone);
        Assert.True(mixer.Play(new AudioClip("empty", [])).IsNone);
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        var mixer = new AudioMixer();
        mixer.Play(Constant(0.2f, 50_000), 1f, loop: true);
        mixer.Play(Constant(0.2f, 300));
        var buffer = new short[1024];
        // Warms the mixer up and ends the 300-sample one-shot before measuring. The 100 measured
        // calls then carry the loop past its end twice.
        mixer.Mix(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) mixer.Mix(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ALoopingSourceStopsWhenItsObjectGoesAndComesBackWithIt()
    {
        var host = new HeadlessHost();
        SceneObject obj = host.World.CreateObject("Hum");
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = Constant(0.3f, 100);
        source.Loop = true;
        host.Step();

        source.Play();
        // A second Play on a sounding source must not add a second voice.
        source.Play();
        Assert.Equal(1, host.World.Audio.PlayingCount);
        source.Volume = 0.25f;
        obj.SetActive(false);
        Assert.Equal(0, host.World.Audio.PlayingCount);
        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        // An explicit stop is remembered, so reactivating the object does not restart the loop.
        source.Stop();
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.World.Audio.PlayingCount);
    }
}
