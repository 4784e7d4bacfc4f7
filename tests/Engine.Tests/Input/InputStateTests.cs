/*
 * Pins down how long pointer, key and text input lasts: edges and typed characters live for one
 * frame, while held state and position persist. Some tests drive a bare InputState and call
 * EndFrame by hand to close a frame. Others go through the headless host, where components read
 * the input during a step, to check that queued input arrives on the expected frame.
 */
using System.Numerics;
using Quorvane.Engine.Tests.Scene;

namespace Quorvane.Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>What components saw of the pointer in each frame.</summary>
    private sealed class PointerReader : Component
    {
        /// <summary>
        /// One entry per frame: the pointer flags as letters, a space, then the first touch's phase
        /// and rounded X, or "-" without a touch.
        /// </summary>
        public readonly List<string> Frames = new();

        protected internal override void OnFrame()
        {
            InputState i = W.Input;
            string touch = i.TouchCount == 0 ? "-" : $"{i.GetTouch(0).Phase}@{i.GetTouch(0).Position.X:0}";
            Frames.Add($"{(i.PointerDown ? "D" : "")}{(i.PointerHeld ? "H" : "")}{(i.PointerUp ? "U" : "")} {touch}");
        }
    }

    private static (HeadlessHost, PointerReader) Level()
    {
        PointerReader? reader = null;
        HeadlessHost host = Worlds.WithLevel(w => reader = w.CreateObject("Reader").AddComponent<PointerReader>());
        return (host, reader!);
    }

    [Fact]
    public void PointerFlagsLastOneFrameAndAHeldPointerIsAStationaryTouch()
    {
        (HeadlessHost host, PointerReader reader) = Level();
        host.PointerPress(new Vector2(10, 20));
        host.Step();
        host.Step();
        // Moving without a new press keeps H and changes only the phase; the release repeats the
        // same position, so the touch ends at 30.
        host.PointerMove(new Vector2(30, 20));
        host.Step();
        host.PointerRelease(new Vector2(30, 20));
        host.Step();
        host.Step();
        Assert.Equal(new[] { "DH Began@10", "H Stationary@10", "H Moved@30", "U Ended@30", " -" }, reader.Frames);
    }

    [Fact]
    public void PressAndReleaseInOneFrameReportBothEdges()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(1, 1), true);
        input.SetPointer(new Vector2(4, 5), false);
        Assert.True(input.PointerDown);
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
        // The delta adds up over the frame: (1, 1) and then a further (3, 4) give (4, 5), not just
        // the last move.
        Assert.Equal(new Vector2(4, 5), input.PointerDelta);
        input.EndFrame();
        Assert.False(input.PointerDown || input.PointerUp);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.Equal(new Vector2(4, 5), input.PointerPosition);
    }

    [Fact]
    public void KeysGoDownForOneFrameStayHeldAndComeUpForOneFrame()
    {
        var input = new InputState();
        input.PressKey(Key.Space);
        Assert.True(input.IsKeyDown(Key.Space) && input.IsKeyHeld(Key.Space));
        input.EndFrame();
        input.PressKey(Key.Space); // still held: not a new press
        Assert.False(input.IsKeyDown(Key.Space));
        Assert.True(input.IsKeyHeld(Key.Space));
        input.ReleaseKey(Key.Space);
        Assert.True(input.IsKeyUp(Key.Space));
        Assert.False(input.IsKeyHeld(Key.Space));
        input.EndFrame();
        Assert.False(input.IsKeyUp(Key.Space));
        // An undefined key reads as not down, and pressing it below must leave the call without an
        // exception.
        Assert.False(input.IsKeyDown((Key)9999));
        input.PressKey((Key)9999); // out of range: ignored, not a crash
    }

    [Fact]
    public void TypedCharactersAreKeptForOneFrameWithoutControlCharacters()
    {
        var input = new InputState();
        input.TypeText("Ab\b\n1");
        Assert.Equal("Ab1", new string(input.TypedCharacters.ToArray()));
        // A repeat counts without a preceding press and, like the characters, is gone after
        // EndFrame.
        input.RepeatKey(Key.Backspace);
        Assert.True(input.IsKeyDownOrRepeated(Key.Backspace));
        input.EndFrame();
        Assert.Empty(input.TypedCharacters);
        Assert.False(input.IsKeyDownOrRepeated(Key.Backspace));
    }

    [Fact]
    public void TheHostsTapAndTypingReachComponentsOnTheRightFrames()
    {
        (HeadlessHost host, _) = Level();
        var downs = new List<int>();
        var ups = new List<int>();
        string typed = "";
        Probe probe = host.World.Find("Reader")!.AddComponent<Probe>();
        probe.FrameDo = p =>
        {
            InputState i = p.World!.Input;
            if (i.IsKeyDown(Key.Enter)) downs.Add(p.World.Time.FrameCount);
            if (i.IsKeyUp(Key.Enter)) ups.Add(p.World.Time.FrameCount);
            // Appends in every frame, so characters that lingered into a second frame would show
            // up as "okok".
            typed += new string(i.TypedCharacters.ToArray());
        };
        // This step uses up frame 0, so the tap queued after it is seen down in frame 1 and up in
        // frame 2.
        host.Step();
        host.TapKey(Key.Enter);
        host.Type("ok");
        host.Step();
        host.Step();
        Assert.Equal(new[] { 1 }, downs);
        Assert.Equal(new[] { 2 }, ups);
        Assert.Equal("ok", typed);
    }
}
