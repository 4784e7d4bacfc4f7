using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Runs a world frame by frame with a fixed clock and scripted input, without a window: for tests and
/// for <c>--headless</c> runs. Nothing here sleeps; a frame is as long as <see cref="FrameTime"/> says.
/// </summary>
public sealed class HeadlessHost
{
    private List<Action<InputState>> nextFrameInput = new();
    private List<Action<InputState>> applying = new();

    /// <summary>A host for <paramref name="world"/> (a new headless one when null), each frame <paramref name="frameTime"/> seconds long.</summary>
    public HeadlessHost(World? world = null, float frameTime = 1f / 60f)
    {
        World = world ?? new World();
        FrameTime = frameTime;
    }

    /// <summary>The world this host steps.</summary>
    public World World { get; }

    /// <summary>Seconds of real time each frame advances.</summary>
    public float FrameTime { get; set; }

    /// <summary>The world's input, for scripting it directly.</summary>
    public InputState Input => World.Input;

    /// <summary>Queues input to apply before the next frame.</summary>
    public void BeforeNextFrame(Action<InputState> input) => nextFrameInput.Add(input);

    /// <summary>Runs one frame: applies the queued input, then <see cref="World.Frame"/> with
    /// <see cref="FrameTime"/>. While the primary pointer is held and no touch was scripted for the
    /// frame, it reports one stationary touch at the pointer, as a finger resting on a screen does.</summary>
    public void Step()
    {
        World.MakeCurrent();
        // Swapped, so input queued by the script or by a component during the frame waits for the next.
        (nextFrameInput, applying) = (applying, nextFrameInput);
        for (int i = 0; i < applying.Count; i++) applying[i](World.Input);
        applying.Clear();
        InputState input = World.Input;
        if (input.PointerHeld && input.TouchCount == 0) input.AddTouch(new Touch(0, input.PointerPosition, Vector2.Zero, TouchPhase.Stationary));
        World.Frame(FrameTime);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Run(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>;
    /// true when it came to hold.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- scripted pointer and keys ----

    /// <summary>Holds the primary pointer at <paramref name="position"/> during the next frame, with one touch.</summary>
    public void PointerPress(Vector2 position) => BeforeNextFrame(i =>
    {
        i.SetPointer(position, true);
        i.SetTouches([new Touch(0, position, Vector2.Zero, TouchPhase.Began)]);
    });

    /// <summary>Moves the primary pointer to <paramref name="position"/> for the next frame; a held pointer reports a moved touch.</summary>
    public void PointerMove(Vector2 position) => BeforeNextFrame(i =>
    {
        Vector2 delta = position - i.PointerPosition;
        i.SetPointer(position, i.PointerHeld);
        if (i.PointerHeld) i.SetTouches([new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)]);
    });

    /// <summary>Releases the primary pointer at <paramref name="position"/> in the next frame, with an ended touch.</summary>
    public void PointerRelease(Vector2 position) => BeforeNextFrame(i =>
    {
        i.SetPointer(position, false);
        i.SetTouches([new Touch(0, position, Vector2.Zero, TouchPhase.Ended)]);
    });

    /// <summary>Presses and releases the pointer at a point over two frames.</summary>
    public void Click(Vector2 position)
    {
        PointerPress(position);
        Step();
        PointerRelease(position);
        Step();
    }

    /// <summary>Presses <paramref name="key"/> for one frame (run now) and releases it in the next.</summary>
    public void TapKey(Key key)
    {
        BeforeNextFrame(i => i.PressKey(key));
        Step();
        BeforeNextFrame(i => i.ReleaseKey(key));
    }

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public void Type(string text) => BeforeNextFrame(i => i.TypeText(text));

    /// <summary>A test scene as named steps: do, assert, wait until (with a frame limit).</summary>
    public Scenario Scenario() => new(this);
}

/// <summary>Named steps run against a headless host; a failing step names itself.</summary>
public sealed class Scenario
{
    private readonly HeadlessHost host;
    private readonly List<(string Name, Func<bool> Run)> steps = new();

    internal Scenario(HeadlessHost host) => this.host = host;

    /// <summary>A step that runs <paramref name="action"/>.</summary>
    public Scenario Do(string name, Action action)
    {
        steps.Add((name, () => { action(); return true; }));
        return this;
    }

    /// <summary>A step that runs <paramref name="count"/> frames.</summary>
    public Scenario Frames(int count)
    {
        steps.Add(($"run {count} frames", () => { host.Run(count); return true; }));
        return this;
    }

    /// <summary>A step that runs frames until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public Scenario WaitUntil(string name, Func<bool> condition, int maxFrames = 600)
    {
        steps.Add((name, () => host.RunUntil(condition, maxFrames)));
        return this;
    }

    /// <summary>A step that fails unless <paramref name="condition"/> holds now.</summary>
    public Scenario Assert(string name, Func<bool> condition)
    {
        steps.Add((name, condition));
        return this;
    }

    /// <summary>Runs the steps in order; throws a <see cref="ScenarioFailedException"/> naming the first
    /// step that failed or threw (the exception it threw is the inner one).</summary>
    public void Run()
    {
        foreach ((string name, Func<bool> run) in steps)
        {
            bool ok;
            try
            {
                ok = run();
            }
            catch (Exception e) when (e is not ScenarioFailedException)
            {
                throw new ScenarioFailedException($"Step '{name}' threw at frame {host.World.Time.FrameCount}: {e.Message}", e);
            }
            if (!ok) throw new ScenarioFailedException($"Step '{name}' failed at frame {host.World.Time.FrameCount}.");
        }
    }
}

/// <summary>A scenario step failed; the message names the step and the frame.</summary>
public sealed class ScenarioFailedException : Exception
{
    public ScenarioFailedException(string message) : base(message) { }

    public ScenarioFailedException(string message, Exception inner) : base(message, inner) { }
}
