using System.Collections;

namespace Quorvane.Engine.Tests.Scene;

/// <summary>The steps components went through, in order, for the test running on this thread.</summary>
internal static class Trace
{
    [ThreadStatic] private static List<string>? lines;

    public static List<string> Start() => lines = new List<string>();

    public static void Add(string line) => lines?.Add(line);
}

/// <summary>A component that writes each of its steps to the trace and can be told to act in them.</summary>
internal sealed class Probe : Component
{
    public string Tag = "";
    public bool DisableInCreate;
    public Action<Probe>? CreateDo;
    public Action<Probe>? FrameDo;
    public int Frames;
    public int PhysicsSteps;

    protected internal override void OnCreate()
    {
        Trace.Add(Tag + ".create");
        if (DisableInCreate) Enabled = false;
        CreateDo?.Invoke(this);
    }

    protected internal override void OnEnable() => Trace.Add(Tag + ".enable");

    protected internal override void OnStart() => Trace.Add(Tag + ".start");

    protected internal override void OnFrame()
    {
        Frames++;
        Trace.Add(Tag + ".frame");
        FrameDo?.Invoke(this);
    }

    protected internal override void OnPhysicsStep() => PhysicsSteps++;

    protected internal override void OnDisable() => Trace.Add(Tag + ".disable");

    protected internal override void OnDestroy() => Trace.Add(Tag + ".destroy");

    /// <summary>Counts frames in a routine, so a test sees whether the routine still runs.</summary>
    public int RoutineTicks;

    public Routine? StartCounting() => StartRoutine(Count());

    private IEnumerator Count()
    {
        while (true)
        {
            RoutineTicks++;
            yield return null;
        }
    }
}

internal static class Worlds
{
    /// <summary>A host whose world has loaded a level built by <paramref name="build"/>.</summary>
    public static HeadlessHost WithLevel(Action<World> build, string name = "L")
    {
        var host = new HeadlessHost();
        host.World.Levels.Register(name, build);
        host.World.LoadLevelNow(name);
        return host;
    }

    public static Probe AddProbe(this SceneObject obj, string tag)
    {
        Probe p = obj.AddComponent<Probe>();
        p.Tag = tag;
        return p;
    }

    /// <summary>The trace lines of one tag's steps, without the tag.</summary>
    public static string[] Of(this List<string> trace, string tag) =>
        trace.Where(l => l.StartsWith(tag + ".", StringComparison.Ordinal)).Select(l => l[(tag.Length + 1)..]).ToArray();
}
