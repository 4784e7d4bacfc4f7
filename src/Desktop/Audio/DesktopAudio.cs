using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>
/// Plays the game's mix through the window library's audio device: one mono 16-bit stream, topped up
/// from the mixer once per frame. Without a device (a build server, a machine without sound) it says
/// so once in the log and does nothing; the game runs on.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    // About 46 ms per buffer: short enough for clicks to feel immediate, long enough for a frame hitch.
    private const int BufferFrames = 1024;

    private readonly AudioMixer mixer;
    private readonly short[] buffer = new short[BufferFrames];
    private AudioStream stream;
    private bool open;

    private DesktopAudio(AudioMixer mixer) => this.mixer = mixer;

    public bool IsOpen => open;

    /// <summary>Opens the default audio device; on failure the returned object stays silent.</summary>
    public static DesktopAudio Open(AudioMixer mixer)
    {
        var audio = new DesktopAudio(mixer);
        if (!AnyOutputLikely())
        {
            // Asking the sound library anyway makes ALSA print a page of errors to the terminal.
            Log.Info("Audio", "No sound card or sound server found: the game runs without sound.");
            return audio;
        }
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            // The library's own lines about the device would repeat ours: only its errors pass.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Info); }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio", "No audio device: the game runs without sound.");
                return audio;
            }
            audio.stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(audio.stream))
            {
                Log.Info("Audio", "The audio device gave no stream: the game runs without sound.");
                Raylib.CloseAudioDevice();
                return audio;
            }
            Raylib.PlayAudioStream(audio.stream);
            audio.open = true;
            Log.Info("Audio", $"Sound plays through the default device ({AudioMixer.SampleRate} Hz, mono).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Audio", $"No audio device ({e.Message}): the game runs without sound.");
        }
        return audio;
    }

    // On Linux a device needs a sound card or a sound server's socket; elsewhere the library decides.
    private static bool AnyOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        return runtime is { Length: > 0 } && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Refills every buffer the device has played. Called once a frame.</summary>
    public unsafe void Pump()
    {
        if (!open) return;
        // Both halves of the stream's double buffer may be free after a long frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (short* data = buffer) Raylib.UpdateAudioStream(stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
