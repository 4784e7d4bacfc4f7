using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>A component that does next to nothing, so the case measures the frame loop itself.</summary>
internal sealed class BenchComponent : Component
{
    public long work;

    protected override void OnFrame() => work++;

    protected override void OnLateFrame() => work++;

    protected override void OnPhysicsStep() => work++;
}

/// <summary>One frame (one physics step at 0.02 s) of a level of 1,000 components.</summary>
public sealed class WorldFrameBenchmark : IBenchmark
{
    internal const int Components = 1_000;
    private HeadlessHost host = null!;
    private BenchComponent[] components = [];

    public string Name => "engine/frame-1000-components";

    public string? Baseline => PlainVirtualCallsBenchmark.CaseName;

    public void Setup()
    {
        host = new HeadlessHost(frameTime: 0.02f);
        host.World.Levels.Register("Bench", w =>
        {
            for (int i = 0; i < Components / 10; i++)
            {
                SceneObject group = w.CreateObject("Group" + i);
                for (int j = 0; j < 10; j++) group.CreateChild("Item" + j).AddComponent<BenchComponent>();
            }
        });
        host.World.LoadLevelNow("Bench");
        host.Step();
        components = host.World.FindComponents<BenchComponent>().ToArray();
    }

    public long Run()
    {
        host.Step();
        return components[^1].work;
    }
}

/// <summary>The baseline: a plain loop making the frame's virtual calls (frame, late frame and one
/// physics step for each of 1,000 objects), without the engine's checks.</summary>
public sealed class PlainVirtualCallsBenchmark : IBenchmark
{
    internal const string CaseName = "engine/frame-0-baseline-3000-virtual-calls";
    private Step[] steps = [];

    public string Name => CaseName;

    public void Setup()
    {
        steps = new Step[WorldFrameBenchmark.Components];
        for (int i = 0; i < steps.Length; i++) steps[i] = new CountingStep();
    }

    public long Run()
    {
        Step[] s = steps;
        for (int i = 0; i < s.Length; i++) s[i].Physics();
        for (int i = 0; i < s.Length; i++) s[i].Frame();
        for (int i = 0; i < s.Length; i++) s[i].LateFrame();
        return s[^1].work;
    }

    private abstract class Step
    {
        public long work;

        public abstract void Frame();

        public abstract void LateFrame();

        public abstract void Physics();
    }

    // One concrete type behind an abstract base, as every component in the frame case is.
    private sealed class CountingStep : Step
    {
        public override void Frame() => work++;
        public override void LateFrame() => work++;
        public override void Physics() => work++;
    }
}
