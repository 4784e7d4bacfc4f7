/*
 * Checks which elements lie under a screen point and in what order. The tests stack panels,
 * buttons and canvases over one another, then compare the names hit, front to back, with the order
 * expected from sibling position, nesting and canvas sort order. Further tests cover elements that
 * must be skipped, points that are not finite, and the rule that steady hit testing allocates no
 * memory.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class HitTestTests
{
    [Fact]
    public void AButtonCoveredByAPanelIsNotHitWhileThePanelCoversIt()
    {
        var f = new UIFixture();
        UIButton button = f.Button("Buy", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Made after the button on the same canvas, so it lies in front. It spans 50..350 both
        // ways and covers the click point.
        UIImage panel = f.Panel("Panel", 50, 50, 300, 300);

        // The hit list holds covered elements too, but a click goes only to the frontmost one.
        Assert.Equal(["Panel", "Buy"], f.NamesAt(120, 120));
        Assert.Same(panel, f.World.UI.FrontmostAt(new Vector2(120, 120)));
        f.Click(120, 120);
        Assert.Equal(0, clicks);

        panel.SceneObject.SetActive(false);
        Assert.Equal(["Buy"], f.NamesAt(120, 120));
        f.Click(120, 120);
        Assert.Equal(1, clicks);

        // A see-through panel, and one that is no hit target, do not cover the button either.
        panel.SceneObject.SetActive(true);
        panel.Color = panel.Color.WithAlpha(0);
        f.Click(120, 120);
        // Opacity is restored first, so the next click tests the RaycastTarget flag alone. The
        // count has grown by one for each of the three uncovered clicks.
        panel.Color = panel.Color.WithAlpha(1);
        panel.RaycastTarget = false;
        f.Click(120, 120);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void HitsComeFrontToBackAcrossSiblingsChildrenAndCanvasSortOrders()
    {
        // All five panels contain (30, 30). The sort orders 5 and -1 put the popup before the
        // first canvas and the other one after it. Within a canvas a later sibling precedes an
        // earlier one, and a child precedes its parent.
        var f = new UIFixture();
        UIImage back = f.Panel("Back", 0, 0, 500, 500);
        f.Panel("BackChild", 10, 10, 100, 100, back.SceneObject);
        f.Panel("Front", 0, 0, 200, 200);
        Canvas popup = UIBuild.ScreenCanvas(f.World, "Popup", new Vector2(1280, 720), sortOrder: 5);
        UIBuild.Image(popup.SceneObject, "PopupPanel", new Vector2(0, 0), new Vector2(60, 60), Color.White);
        Canvas under = UIBuild.ScreenCanvas(f.World, "Under", new Vector2(1280, 720), sortOrder: -1);
        UIBuild.Image(under.SceneObject, "UnderPanel", new Vector2(0, 0), new Vector2(60, 60), Color.White);

        Assert.Equal(["PopupPanel", "Front", "BackChild", "Back", "UnderPanel"], f.NamesAt(30, 30));
        // Only Back, 500 wide and high, reaches this far.
        Assert.Equal(["Back"], f.NamesAt(300, 300));
        Assert.Empty(f.NamesAt(900, 600));

        // Raising the first canvas above the popup reverses the two.
        f.Canvas.SortOrder = 10;
        // Sort order compares whole canvases, so all three panels of the first one move ahead of
        // the popup and keep their own order.
        Assert.Equal(["Front", "BackChild", "Back", "PopupPanel", "UnderPanel"], f.NamesAt(30, 30));
        // A later sibling moved before the other falls behind it.
        f.Root.Node.Find("Front")!.SetSiblingIndex(0);
        f.World.UI.RefreshLayout();
        Assert.Equal(["BackChild", "Back", "Front", "PopupPanel", "UnderPanel"], f.NamesAt(30, 30));
    }

    /// <summary>
    /// Each case makes one change to a target known to be hit, then expects an empty result in the
    /// same frame, with no step in between.
    /// </summary>
    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("disabled element")]
    [InlineData("disabled canvas")]
    [InlineData("transparent")]
    [InlineData("transparent tint")]
    [InlineData("destroyed")]
    [InlineData("not a target")]
    public void ElementsThatCannotBeSeenOrTouchedAreSkipped(string how)
    {
        var f = new UIFixture();
        UIImage parent = f.Panel("Parent", 0, 0, 400, 400);
        // The parent lies under the same point; without this it would be a hit itself and the
        // result would not be empty.
        parent.RaycastTarget = false;
        UIImage e = f.Panel("Target", 0, 0, 100, 100, parent.SceneObject);
        // Confirms that the target can be hit beforehand, so the empty result below has to come
        // from the change.
        Assert.Equal(["Target"], f.NamesAt(50, 50));

        // A misspelt case name would change nothing and fail on the final check, as the target
        // would still be hit.
        switch (how)
        {
            case "inactive object": e.SceneObject.SetActive(false); break;
            case "inactive parent": parent.SceneObject.SetActive(false); break;
            case "disabled element": e.Enabled = false; break;
            case "disabled canvas": f.Canvas.Enabled = false; break;
            case "transparent": e.Color = new Color(1, 1, 1, 0); break;
            case "transparent tint": e.Tint = new Color(1, 1, 1, 0); break;
            case "destroyed": e.SceneObject.Destroy(); break;
            case "not a target": e.RaycastTarget = false; break;
        }

        Assert.Empty(f.NamesAt(50, 50));
        Assert.False(f.World.UI.IsPointerOverUI);
    }

    [Fact]
    public void NonFinitePointsHitNothing()
    {
        var f = new UIFixture();
        // The panel fills the window, so for the first point only the NaN coordinate can cause the
        // miss.
        f.Panel("Everything", 0, 0, 1280, 720);
        Assert.Empty(f.NamesAt(float.NaN, 10));
        Assert.Null(f.World.UI.FrontmostAt(new Vector2(float.PositiveInfinity, 0)));
    }

    [Fact]
    public void SteadyHitTestsAndHeldPointerFramesAllocateNothing()
    {
        var f = new UIFixture();
        for (int i = 0; i < 50; i++) f.Button("B" + i, (i % 10) * 110, (i / 10) * 60);
        // One list is reused for all the hit tests, so its storage is not allocated again on each
        // call.
        var hits = new List<UIElement>(16);
        f.Host.PointerPress(new Vector2(5, 5));
        f.Host.Step();
        // Warm-up rounds, so that one-time costs such as compiling methods and growing buffers
        // fall before the measurement.
        for (int i = 0; i < 3; i++)
        {
            f.World.UI.HitTest(new Vector2(i * 37, i * 11), hits);
            f.Host.Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.World.UI.HitTest(new Vector2(i * 7 % 1280, i * 3 % 720), hits);
            _ = f.World.UI.IsPointerOverUI;
            // The pointer stays down and moves from x 0 to 99 at y 20, so the held press is
            // processed in each measured frame.
            f.World.Input.SetPointer(new Vector2(i % 300, 20), true);
            f.World.Frame(1f / 60f);
        }
        // Taken before the assert, so that the assert's own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
