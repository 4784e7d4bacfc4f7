/*
 * Checks the components that place or size other rectangles, and the tooltip layer. Two helpers
 * build a padded stack and a scrolling list from plain boxes; the tests step a frame so that the
 * components arrange them, then compare positions worked out by hand. Positions are lower left
 * corners with y upwards, while stacks and lists fill from the top down. The tooltip test instead
 * runs time forward to pass the delay.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

/// <summary>The stack, the row-by-row list, the size limit and the tooltips.</summary>
public sealed class LayoutGroupTests
{
    private static UIStack Stack(UIFixture ui, StackAxis axis, params float[] lengths)
    {
        UIRect box = UIBuild.Rect(ui.Root, "Stack", new Vector2(100, 100), new Vector2(300, 400));
        box.SceneObject.AddComponent<UIImage>();
        var stack = box.SceneObject.AddComponent<UIStack>();
        stack.Axis = axis;
        stack.Spacing = 10;
        // The order is left, top, right, bottom, as the sums in the tests show.
        stack.Padding = new Vector4(5, 20, 15, 30);
        for (int i = 0; i < lengths.Length; i++)
        {
            // The size across the stack is left at 0, because the stack stretches its children
            // over the padded space in that direction.
            Vector2 size = axis == StackAxis.Vertical ? new Vector2(0, lengths[i]) : new Vector2(lengths[i], 0);
            UIBuild.Rect(box.SceneObject, "Item" + i, Vector2.Zero, size).SceneObject.AddComponent<UIImage>();
        }
        return stack;
    }

    /// <summary>
    /// The index counts hidden children too, so child 1 stays child 1 after child 0 is switched
    /// off.
    /// </summary>
    private static RectF Bounds(UIStack stack, int child) => stack.Node.GetChild(child).SceneObject.GetComponent<UIRect>()!.CanvasBounds;

    [Fact]
    public void AVerticalStackLinesChildrenUpFromTheTopAcrossThePaddedWidth()
    {
        var ui = new UIFixture();
        UIStack stack = Stack(ui, StackAxis.Vertical, 50, 80);
        ui.Host.Step();
        // Box: x 100..400, y 100..500; padding left 5, top 20, right 15.
        Assert.Equal(new RectF(105, 430, 280, 50), Bounds(stack, 0));
        Assert.Equal(new RectF(105, 340, 280, 80), Bounds(stack, 1));
        Assert.Equal(20 + 50 + 10 + 80 + 30, stack.ContentLength);

        // A hidden child leaves no gap once arranged again.
        stack.Node.GetChild(0).SceneObject.SetActive(false);
        // Called directly, so no frame is needed. The remaining item moves up to 480 - 80 = 400.
        stack.Arrange();
        Assert.Equal(new RectF(105, 400, 280, 80), Bounds(stack, 1));
    }

    [Fact]
    public void AHorizontalStackThatFitsItsContentGrowsToHoldIt()
    {
        var ui = new UIFixture();
        UIStack stack = Stack(ui, StackAxis.Horizontal, 40, 60, 20);
        stack.FitContent = true;
        ui.Host.Step();
        // The width follows the content in both directions: here it goes from 300 down to 160.
        Assert.Equal(5 + 40 + 10 + 60 + 10 + 20 + 15, stack.GetComponent<UIRect>()!.SizeDelta.X);
        // Item 1 starts at 100 + 5 + 40 + 10 = 155. Across the stack it gets 400 - 20 - 30 = 350,
        // starting above the bottom padding at y 130.
        Assert.Equal(new RectF(155, 130, 60, 350), Bounds(stack, 1));
    }

    /// <summary>
    /// Builds a view with a stack stretched over it. The list sits on the view and shows or hides
    /// the stack's children as its rows.
    /// </summary>
    private static (UIScrollList List, UIStack Content) List(UIFixture ui, float viewHeight, int rows, float rowHeight)
    {
        UIRect view = UIBuild.Rect(ui.Root, "View", new Vector2(100, 100), new Vector2(300, viewHeight));
        view.SceneObject.AddComponent<UIImage>();
        SceneObject content = view.SceneObject.CreateChild("Content");
        content.AddComponent<UIRect>().Stretch();
        var stack = content.AddComponent<UIStack>();
        stack.Spacing = 10;
        stack.Padding = new Vector4(0, 10, 0, 10);
        for (int i = 0; i < rows; i++) UIBuild.Rect(content, "Row" + i, Vector2.Zero, new Vector2(0, rowHeight)).SceneObject.AddComponent<UIImage>();
        var list = view.SceneObject.AddComponent<UIScrollList>();
        list.Content = stack;
        return (list, stack);
    }

    private static void Wheel(UIFixture ui, Vector2 at, float notches)
    {
        ui.Host.PointerMove(at);
        // The scroll amount is handed over for the coming frame, after the pointer has been put in
        // place. Negative notches move towards the last row.
        ui.Host.BeforeNextFrame(i => i.SetScroll(notches));
        ui.Host.Step();
    }

    /// <summary>
    /// Padding takes 20 of the height. In 200, three rows need 3 * 50 + 2 * 10 = 170 of 180 and a
    /// fourth does not fit; in 120, two need 110 of 100, so one shows. At 40 not even one fits, but
    /// one is still shown. At 1000 all five show and there is nothing to scroll.
    /// </summary>
    [Theory]
    [InlineData(200f, 5, 50f, 3)]
    [InlineData(120f, 5, 50f, 1)]
    [InlineData(40f, 5, 50f, 1)]
    [InlineData(1000f, 5, 50f, 5)]
    public void AListShowsTheWholeRowsThatFit(float viewHeight, int rows, float rowHeight, int shown)
    {
        var ui = new UIFixture();
        (UIScrollList list, UIStack content) = List(ui, viewHeight, rows, rowHeight);
        ui.Host.Step();
        Assert.Equal(shown, list.VisibleRows);
        Assert.Equal(shown < rows, list.CanScroll);
        Assert.Equal(shown, Enumerable.Range(0, rows).Count(i => content.Node.GetChild(i).SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheWheelOverTheListMovesItARowANotchWithinItsEnds()
    {
        var ui = new UIFixture();
        (UIScrollList list, UIStack content) = List(ui, 200f, 5, 50f);
        ui.Host.Step();
        var over = new Vector2(250, 200);

        Wheel(ui, over, -1f);
        Assert.Equal(1, list.FirstRow);
        Assert.False(content.Node.GetChild(0).SceneObject.ActiveSelf);
        // Row 1 has taken the top place: the view ends at y 300, less 10 padding and 50 height
        // gives 240.
        Assert.Equal(new RectF(100, 240, 300, 50), content.Node.GetChild(1).SceneObject.GetComponent<UIRect>()!.CanvasBounds);

        Wheel(ui, over, -3f);
        Wheel(ui, over, -1f);
        // Five rows, three shown: row 2 is the last top row.
        Assert.Equal(2, list.FirstRow);
        // The pointer is outside the view, which spans x 100..400, so this notch must not move the
        // list.
        Wheel(ui, new Vector2(700, 200), 1f);
        Assert.Equal(2, list.FirstRow);
        Wheel(ui, over, 1f);
        Wheel(ui, over, 1f);
        // From row 2, two notches reach row 0; the third has nowhere to go and is dropped.
        Wheel(ui, over, 1f);
        Assert.Equal(0, list.FirstRow);
    }

    [Fact]
    public void ASizeLimitShrinksARectangleToItsParentLessTheMargins()
    {
        var ui = new UIFixture(width: 1280, height: 400);
        // Without scaling, canvas units equal window units and the heights below can be worked out
        // directly.
        ui.Canvas.ScaleWithScreen = false;
        UIRect r = UIBuild.Rect(ui.Root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var limit = r.SceneObject.AddComponent<UIMaxSize>();
        limit.Preferred = new Vector2(600, 600);
        limit.Margin = new Vector2(20, 20);
        ui.Host.Step();
        // The height is 400 - 2 * 20 = 360, while the preferred width of 600 fits into 1280 - 40.
        // The original 10 by 10 is replaced.
        Assert.Equal(new Vector2(600, 360), r.SizeDelta);
        ui.World.Screen.Height = 720;
        ui.Host.Step();
        // 720 - 40 = 680 leaves room for 600 again. The limit works from the preferred size, not
        // from the size it last shrank to.
        Assert.Equal(new Vector2(600, 600), r.SizeDelta);
    }

    [Fact]
    public void ATooltipShowsAfterThePointerRestsAndGoesOnAPressOrWhenItLeaves()
    {
        var ui = new UIFixture();
        var layer = ui.Root.AddComponent<UITooltipLayer>();
        UIButton button = ui.Button("Save", 100, 100, 200, 80);
        SceneObject label = UIBuild.Label(button.SceneObject, "Label", "Save").SceneObject;
        button.SceneObject.AddComponent<UITooltip>().Text = "Save (Enter)";
        ui.Host.Step();

        ui.Host.PointerMove(new Vector2(200, 140));
        // Stops just short of the delay; the next 0.2 seconds go past it.
        ui.Host.RunSeconds(layer.Delay - 0.1f);
        Assert.Null(layer.Shown);
        ui.Host.RunSeconds(0.2f);
        Assert.Equal("Save (Enter)", layer.ShownText);
        // The bubble is the last child of the root, and so in front of the button. Its lower edge
        // has to be above the pointer.
        RectF bubble = ui.Root.Node.GetChild(ui.Root.Node.ChildCount - 1).SceneObject.GetComponent<UIRect>()!.CanvasBounds;
        Assert.True(bubble.YMin > 140f);
        // The bubble is not in the way of what it explains.
        Assert.Equal("Save", ui.World.UI.FrontmostAt(new Vector2(200, 140))!.Name);
        Assert.NotNull(label);

        ui.Host.PointerPress(new Vector2(200, 140));
        ui.Host.Step();
        Assert.Null(layer.Shown);
        ui.Host.PointerRelease(new Vector2(200, 140));
        ui.Host.RunSeconds(0.5f);
        // After a click it waits for the pointer to move again.
        Assert.Null(layer.Shown);
        // A move of one unit, still on the same button, is enough to start the wait again.
        ui.Host.PointerMove(new Vector2(201, 140));
        ui.Host.RunSeconds(0.5f);
        Assert.NotNull(layer.Shown);

        ui.Host.PointerMove(new Vector2(900, 600));
        // Leaving the button hides the bubble within one frame, without a delay.
        ui.Host.Step();
        Assert.Null(layer.Shown);
    }
}
