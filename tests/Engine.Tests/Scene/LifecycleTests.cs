/*
 * Checks the order in which the world calls component steps, by running a headless host and
 * comparing a recorded list of calls with the exact list expected. The private components append
 * to static lists that all their instances share, so one list shows the order across objects.
 * Because those lists outlive a test, each test clears its list before building its scene. One
 * test follows a level from load to first frame, and the other steps a live world while objects
 * are destroyed, added and switched off.
 */
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls { get; } = new();
        public string Tag = "";

        protected internal override void OnCreate() => Calls.Add(Tag + ".create");
        protected internal override void OnEnable() => Calls.Add(Tag + ".enable");
        protected internal override void OnStart() => Calls.Add(Tag + ".start");
        protected internal override void OnFrame() => Calls.Add(Tag + ".frame");
        protected internal override void OnDisable() => Calls.Add(Tag + ".disable");
        protected internal override void OnDestroy() => Calls.Add(Tag + ".destroy");
    }

    [Fact]
    public void EveryComponentOfALevelIsCreatedBeforeAnyStarts()
    {
        Recorder.Calls.Clear();
        var host = new HeadlessHost();
        host.World.Levels.Register("L", w =>
        {
            // Tag is assigned after AddComponent returns, yet "a.create" is expected with its tag,
            // so the test also relies on OnCreate being held back until the builder has gone past
            // this line.
            w.CreateObject("a").AddComponent<Recorder>().Tag = "a";
            w.CreateObject("b").AddComponent<Recorder>().Tag = "b";
        });
        host.World.LoadLevelNow("L");
        host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame" }, Recorder.Calls);
    }

    private class Stepper : Component
    {
        public static List<string> Calls { get; } = new();

        protected internal override void OnFrame() => Calls.Add(Name + ".frame");
        protected internal override void OnLateFrame() => Calls.Add(Name + ".late");
        protected internal override void OnPhysicsStep() => Calls.Add(Name + ".physics");
    }

    private sealed class NoSteps : Component;

    // Takes every step from its base class.
    private sealed class InheritedStepper : Stepper;

    /// <summary>
    /// Writes to Stepper's list rather than one of its own, so its place among the Stepper
    /// components can be checked.
    /// </summary>
    private class FrameOnly : Component
    {
        protected internal override void OnFrame() => Stepper.Calls.Add(Name + ".frame");
    }

    // Hides the frame step instead of overriding it: the world calls the base step, which does nothing.
    private sealed class HidingFrame : FrameOnly
    {
        internal new void OnFrame() => Stepper.Calls.Add(Name + ".hidden");
    }

    [Fact]
    public void StepsRunInCreationOrderWhereverTheyAreDeclaredAndStopAtDestroy()
    {
        Stepper.Calls.Clear();
        // The expected lists hold one physics entry per stepping component for each host step, so
        // they depend on a 0.02 second frame giving exactly one physics step.
        var host = new HeadlessHost(frameTime: 0.02f);
        World w = host.World;
        w.CreateObject("a").AddComponent<Stepper>();
        w.CreateObject("plain").AddComponent<NoSteps>();
        w.CreateObject("b").AddComponent<InheritedStepper>();
        w.CreateObject("c").AddComponent<FrameOnly>();
        // A virtual call ignores a method declared with new, so "d" runs the OnFrame of FrameOnly
        // and records "d.frame", never "d.hidden".
        w.CreateObject("d").AddComponent<HidingFrame>();
        host.Step();
        Assert.Equal(new[] { "a.physics", "b.physics", "a.frame", "b.frame", "c.frame", "d.frame", "a.late", "b.late" }, Stepper.Calls);

        Stepper.Calls.Clear();
        w.Find("a")!.Destroy();
        // Created after "a" is destroyed, "e" must come last in each phase rather than take the
        // free place, and must get all three phases in its first host step.
        SceneObject e = w.CreateObject("e");
        e.AddComponent<InheritedStepper>();
        host.Step();
        Assert.Equal(new[] { "b.physics", "e.physics", "b.frame", "c.frame", "d.frame", "e.frame", "b.late", "e.late" }, Stepper.Calls);

        Stepper.Calls.Clear();
        // Deactivating the object has to silence physics, frame and late steps together, while the
        // rest keep their order.
        w.Find("b")!.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "e.physics", "c.frame", "d.frame", "e.frame", "e.late" }, Stepper.Calls);
    }
}
