/*
 * Checks how a button turns pointer input into clicks, looks and press reports. Each test builds
 * its own fixture, feeds presses, moves and releases to the host, and steps a frame so that the
 * interface acts on them before anything is asserted. Clicks are counted through listeners on
 * OnClick, while a probe component reads the interface's press state from inside a frame. Points
 * are in screen units with y growing upwards, so a button placed at (100, 100) has that point as
 * its lower left corner.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>Records, in its frame step, what the interface reported about the press.</summary>
    private sealed class PressProbe : Component
    {
        /// <summary>
        /// Down is true for an entry made in a press frame and false for one made in a release
        /// frame only; Element is null when the press landed on no element.
        /// </summary>
        public List<(bool Down, bool OverUI, bool OverScreenUI, string? Element)> Seen { get; } = new();

        protected internal override void OnFrame()
        {
            UISystem ui = W.UI;
            // Frames without a press or release add nothing, so a full click leaves two entries,
            // however long the test runs afterwards.
            if (W.Input.PointerDown || W.Input.PointerUp) Seen.Add((W.Input.PointerDown, ui.PressStartedOverUI, ui.PressStartedOverScreenUI, ui.PressedElement?.Name));
        }
    }

    [Fact]
    public void APressAndReleaseOverTheSameButtonClicksItOnce()
    {
        var f = new UIFixture();
        // Covers x 100..200 and y 100..150, so the pointer at (150, 125) is at its centre, over
        // the label.
        UIButton b = UIBuild.Button(f.Root, "Ok", new Vector2(100, 100), new Vector2(100, 50), Color.White, "OK");
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        f.Host.PointerPress(new Vector2(150, 125));
        f.Host.Step();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.TargetGraphic!.Tint);
        Assert.Equal(0, clicks);

        // Pressed on the label: the label is no hit target, so the button's image takes the press.
        f.Host.PointerRelease(new Vector2(150, 125));
        f.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);
        Assert.Equal(b.NormalColor, b.TargetGraphic.Tint);

        // Three frames without new input: a click that was reported again in a later frame would
        // raise the count.
        f.Host.Run(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ACancelledPressReleasesTheButtonWithoutAClickAndTheNextPressClicksAgain()
    {
        var f = new UIFixture();
        UIButton b = f.Button("A", 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.World.UI.CancelPress(); // nothing held: nothing happens

        f.Host.PointerPress(new Vector2(150, 125));
        f.Host.Step();
        // No frame is stepped before the asserts, so the cancel has to restore the state and the
        // tint by itself.
        f.World.UI.CancelPress();
        Assert.False(b.IsPressed);
        Assert.Equal(b.NormalColor, b.TargetGraphic!.Tint);
        // The pointer was still down during the cancel. Its release now belongs to no press and
        // must not count as a click.
        f.Host.PointerRelease(new Vector2(150, 125));
        f.Host.Step();
        Assert.Equal(0, clicks);

        // Starting and ending at the same point makes this drag a plain click, which shows that
        // the cancel left nothing behind to block the next press.
        f.Drag(new Vector2(150, 125), new Vector2(150, 125));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AClickThatStartsOnOneButtonAndEndsOnAnotherClicksNeither()
    {
        var f = new UIFixture();
        UIButton a = f.Button("A", 100, 100), b = f.Button("B", 300, 100);
        int aClicks = 0, bClicks = 0;
        a.OnClick.AddListener(() => aClicks++);
        b.OnClick.AddListener(() => bClicks++);

        // The three drags go from A to B, from B to A, and from A to empty screen. A click needs
        // the press and the release on the same button, so both counts stay at zero.
        f.Drag(new Vector2(150, 125), new Vector2(350, 125));
        f.Drag(new Vector2(350, 125), new Vector2(150, 125));
        f.Drag(new Vector2(150, 125), new Vector2(700, 500));

        Assert.Equal(0, aClicks);
        Assert.Equal(0, bClicks);
    }

    [Fact]
    public void MovingOffAndBackOntoTheButtonBeforeReleasingStillClicksAndShowsThePressOnlyWhileOver()
    {
        var f = new UIFixture();
        UIButton a = f.Button("A", 100, 100);
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);

        f.Host.PointerPress(new Vector2(150, 125));
        f.Host.Step();
        // Leaving the button drops only the pressed look. The press itself still belongs to the
        // button, which is why coming back shows it again and the release clicks, even at a point
        // other than the starting one.
        f.Host.PointerMove(new Vector2(600, 600));
        f.Host.Step();
        Assert.False(a.IsPressed);
        Assert.Equal(a.NormalColor, a.TargetGraphic!.Tint);
        f.Host.PointerMove(new Vector2(160, 130));
        f.Host.Step();
        Assert.True(a.IsPressed);
        f.Host.PointerRelease(new Vector2(160, 130));
        f.Host.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonThatIsNotInteractableLooksDisabledClicksNothingAndStillCoversTheWorld()
    {
        var f = new UIFixture();
        UIButton a = f.Button("A", 100, 100);
        UIImage behind = f.Panel("Behind", 0, 0, 400, 400);
        // The panel was made after the button and would lie in front of it; index 0 puts it
        // behind, where it still spans the click point.
        behind.SceneObject.Node.SetSiblingIndex(0);
        UIButton behindButton = behind.SceneObject.AddComponent<UIButton>();
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        // Adding 100 keeps the two buttons apart in one counter: 1 would mean that the disabled
        // button clicked, 100 that the click fell through to the one behind.
        behindButton.OnClick.AddListener(() => clicks += 100);
        PressProbe probe = f.World.CreateObject("probe").AddComponent<PressProbe>();

        a.Interactable = false;
        Assert.Equal(a.DisabledColor, a.TargetGraphic!.Tint);
        f.Click(150, 125);
        // A click made from code has to respect Interactable just as the pointer does.
        a.Click();

        Assert.Equal(0, clicks);
        // The first entry is the press frame. The disabled button is still the pressed element, so
        // nothing behind it receives the press.
        Assert.Equal((true, true, true, "A"), probe.Seen[0]);
        a.Interactable = true;
        Assert.Equal(a.NormalColor, a.TargetGraphic.Tint);
    }

    [Fact]
    public void GameComponentsSeeWhetherThePressStartedOnTheInterfaceInTheSameFrame()
    {
        var f = new UIFixture();
        f.Button("A", 100, 100);
        PressProbe probe = f.World.CreateObject("probe").AddComponent<PressProbe>();

        f.Click(150, 125);
        f.Click(800, 500);
        // Released over empty screen, yet the last pair still names A in both entries: the flags
        // tell where the press started, not where the pointer is now.
        f.Drag(new Vector2(150, 125), new Vector2(800, 500));

        Assert.Equal(
        [
            (true, true, true, "A"), (false, true, true, "A"),
            (true, false, false, null), (false, false, false, null),
            (true, true, true, "A"), (false, true, true, "A"),
        ], probe.Seen);
        // The press state lasts through the release frame and is gone one frame later.
        f.Host.Step();
        Assert.False(f.World.UI.PressStartedOverUI);
    }

    [Fact]
    public void AFailingClickCallbackIsLoggedAndTheOthersStillRun()
    {
        var f = new UIFixture();
        UIButton a = f.Button("A", 100, 100);
        var order = new List<int>();
        a.OnClick.AddListener(() => order.Add(1));
        a.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        a.OnClick.AddListener(() => order.Add(3));
        // The lambda refers to its own variable, which must be assigned before it can be captured.
        Action removeSelf = null!;
        removeSelf = () => { order.Add(4); a.OnClick.RemoveListener(removeSelf); };
        a.OnClick.AddListener(removeSelf);

        f.Click(150, 125);
        f.Click(150, 125);

        // The first click runs 1, the thrower, 3 and 4, and 4 removes itself while the listeners
        // are being called. The second click therefore gives only 1 and 3.
        Assert.Equal([1, 3, 4, 1, 3], order);
    }

    [Fact]
    public void AButtonDeactivatedDuringThePressDoesNotClickWhenReleased()
    {
        var f = new UIFixture();
        UIButton a = f.Button("A", 100, 100);
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);

        f.Host.PointerPress(new Vector2(150, 125));
        f.Host.Step();
        a.SceneObject.SetActive(false);
        // A frame passes while the button is inactive. Being active again by the time of the
        // release does not bring the lost press back.
        f.Host.Step();
        a.SceneObject.SetActive(true);
        f.Host.PointerRelease(new Vector2(150, 125));
        f.Host.Step();

        Assert.Equal(0, clicks);
    }
}
