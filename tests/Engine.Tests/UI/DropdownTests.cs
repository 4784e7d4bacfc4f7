/*
 * Checks the drop-down: opening and closing its list, choosing an option, and keeping the
 * selection within the options. The nested fixture places a drop-down with a button directly
 * beneath it, so the open list covers that button and a click that leaks through shows up in its
 * count. Tests act by clicking screen points and then read the selection, the recorded changes and
 * the interface's press state.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class DropdownTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// The initialiser of F runs before this body, so the fixture's canvas already exists here.
        /// </summary>
        public Fixture()
        {
            // The drop-down at y 400..450; a button right below it, where the open list will lie.
            UIImage box = F.Panel("Upgrade", 100, 400, 300, 50);
            Dropdown = box.SceneObject.AddComponent<UIDropdown>();
            Dropdown.CaptionLabel = UIBuild.Label(box.SceneObject, "Caption", "");
            Dropdown.SetOptions(["DefaultUpgrade", "CarLimit", "CarSpeed", "CarCarryingCapacity"]);
            // Attached after the options are set, so the recorded changes come only from what a
            // test does.
            Dropdown.Changed.AddListener(Changes.Add);
            Below = F.Button("Below", 100, 250, 300, 100);
            Below.OnClick.AddListener(() => BelowClicks++);
            F.Host.Step();
        }

        public UIFixture F { get; } = new();
        public UIDropdown Dropdown { get; }
        public UIButton Below { get; }
        public List<int> Changes { get; } = new();
        public int BelowClicks { get; private set; }

        /// <summary>
        /// Just a click on the drop-down itself, so calling it while the list is open closes the
        /// list.
        /// </summary>
        public void Open() => F.Click(250, 425);

        /// <summary>Option i of the open list (50 high each, from the drop-down's bottom edge down).</summary>
        public void ClickOption(int i) => F.Click(250, 400 - 25 - 50 * i);
    }

    [Fact]
    public void ClickingAnOptionSelectsItClosesTheListAndReportsTheChange()
    {
        var d = new Fixture();
        d.Open();
        Assert.True(d.Dropdown.IsOpen);
        Assert.Equal(4, d.Dropdown.Items.Count);
        Assert.Same(d.Dropdown, d.F.World.UI.OpenDropdown);

        d.ClickOption(2);

        Assert.False(d.Dropdown.IsOpen);
        Assert.Equal(2, d.Dropdown.Value);
        Assert.Equal("CarSpeed", d.Dropdown.CaptionLabel!.Text);
        Assert.Equal([2], d.Changes);
        // The list lay over the button: the option took the click, not the button.
        Assert.Equal(0, d.BelowClicks);
        d.F.Host.Step();
        Assert.Null(d.F.World.Find("Canvas/Upgrade List"));
    }

    [Fact]
    public void ChoosingTheSelectedOptionAgainChangesNothing()
    {
        var d = new Fixture();
        d.Open();
        // Option 0 is already selected from the start, so the list closes without a report.
        d.ClickOption(0);
        Assert.Empty(d.Changes);
        Assert.Equal("DefaultUpgrade", d.Dropdown.SelectedText);
    }

    [Fact]
    public void APressOutsideTheOpenListOnlyClosesIt()
    {
        var d = new Fixture();
        d.Open();
        UIButton far = d.F.Button("Far", 900, 600);
        int farClicks = 0;
        far.OnClick.AddListener(() => farClicks++);

        // The press is used up by closing the list, so the button under the pointer gets no click
        // from it.
        d.F.Click(950, 625);
        Assert.False(d.Dropdown.IsOpen);
        Assert.Equal(0, farClicks);
        Assert.Empty(d.Changes);
        // The press that closed the list belongs to the interface, even over empty screen.
        d.F.Click(1200, 50);
        Assert.False(d.F.World.UI.PressStartedOverUI);
        // The same empty point as before, now with the list open, so the open list alone makes the
        // difference between the two results.
        d.Open();
        d.F.Click(1200, 50);
        Assert.True(d.F.World.UI.PressStartedOverUI);
        Assert.True(d.F.World.UI.PressStartedOverScreenUI);
        Assert.Null(d.F.World.UI.PressedElement);

        // With the list closed again, presses reach both buttons, including the one that the
        // options had covered.
        d.F.Click(950, 625);
        Assert.Equal(1, farClicks);
        d.F.Click(250, 300);
        Assert.Equal(1, d.BelowClicks);
    }

    [Fact]
    public void ClickingTheDropdownAgainClosesItAndReplacingOptionsClampsTheSelection()
    {
        var d = new Fixture();
        d.Open();
        d.Open();
        Assert.False(d.Dropdown.IsOpen);

        d.Dropdown.Value = 3;
        // Index 3 no longer exists among two options, so the selection falls to the last one, 1.
        // Only the assignment of 3 is in the recorded changes; the clamping is not reported.
        d.Dropdown.SetOptions(["One", "Two"]);
        Assert.Equal(1, d.Dropdown.Value);
        Assert.Equal("Two", d.Dropdown.CaptionLabel!.Text);
        Assert.Equal([3], d.Changes);

        d.Dropdown.Value = 99;
        Assert.Equal(1, d.Dropdown.Value);
        d.Dropdown.Interactable = false;
        // Clicking a drop-down that is not interactable leaves the list closed.
        d.Open();
        Assert.False(d.Dropdown.IsOpen);
    }
}
