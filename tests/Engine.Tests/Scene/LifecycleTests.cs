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
            w.CreateObject("a").AddComponent<Recorder>().Tag = "a";
            w.CreateObject("b").AddComponent<Recorder>().Tag = "b";
        });
        host.World.LoadLevelNow("L");
        host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame" }, Recorder.Calls);
    }
}
