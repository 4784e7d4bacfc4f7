/*
 * Checks how anchors, pivot, position and size delta become a pixel rectangle, and how canvas
 * scale, parent scale, rotation and window size alter it. The theory builds a world for each row
 * of its table, while the facts start from the fixture's one pixel per canvas unit. Coordinates
 * start at the bottom left with y upwards. After a change to a node or the window, a layout
 * refresh or a stepped frame comes before the result is read.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class UILayoutTests
{
    /// <summary>
    /// In the last row the scale is 1920 / 1280 = 1.5 and the anchor is the bottom-right corner
    /// (1920, 0). The position (-10, 10) becomes (-15, 15), which puts the pivot at (1905, 15), and
    /// a width of 150 to its left gives x 1755. With stretched anchors the size delta is added to
    /// the anchored span, so 1280 - 20 leaves 1260. A match of 0.5 takes the root of the product of
    /// both ratios: 0.5 and 1 give 0.7071.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        // name, { screenW, screenH, refW, refH, match }, { anchorMin xy, anchorMax xy, pivot xy, position xy, sizeDelta xy }, expected { x, y, w, h } in pixels
        { "centred", [1280, 720, 1280, 720, 0], [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [590, 335, 100, 50] },
        { "bottom-left corner", [1280, 720, 1280, 720, 0], [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { "top-right corner, pivot top-right", [1280, 720, 1280, 720, 0], [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1170, 660, 100, 50] },
        { "pivot off the anchor", [1280, 720, 1280, 720, 0], [0.5f, 0, 0.5f, 0, 0, 1, 0, 100, 200, 40], [640, 60, 200, 40] },
        { "stretched with margins", [1280, 720, 1280, 720, 0], [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [10, 10, 1260, 700] },
        { "top bar", [1280, 720, 1280, 720, 0], [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 640, 1280, 80] },
        { "stretched, slid off to the right", [1280, 720, 1280, 720, 0], [0, 0, 1, 1, 0.5f, 0.5f, 1280, 0, 0, 0], [1280, 0, 1280, 720] },
        { "twice the reference", [1280, 720, 640, 360, 0.5f], [0, 0, 0, 0, 0, 0, 10, 10, 100, 50], [20, 20, 200, 100] },
        { "match width on a narrow window", [960, 1080, 1920, 1080, 0], [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], [455, 515, 50, 50] },
        { "match height on a narrow window", [960, 1080, 1920, 1080, 1], [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], [430, 490, 100, 100] },
        { "half way: geometric blend", [960, 1080, 1920, 1080, 0.5f], [0, 0, 0, 0, 0, 0, 100, 100, 100, 100], [70.7107f, 70.7107f, 70.7107f, 70.7107f] },
        { "anchors follow the window", [1920, 1080, 1280, 720, 0], [1, 0, 1, 0, 1, 0, -10, 10, 100, 50], [1755, 15, 150, 75] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScreenRectangleFollowsAnchorsPivotAndReferenceScaling(string name, float[] screen, float[] layout, float[] expected)
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = (int)screen[0];
        host.World.Screen.Height = (int)screen[1];
        Canvas canvas = UIBuild.ScreenCanvas(host.World, "Canvas", new Vector2(screen[2], screen[3]), screen[4]);
        UIRect r = UIBuild.Rect(canvas.SceneObject, name,
            new Vector2(layout[0], layout[1]), new Vector2(layout[2], layout[3]), new Vector2(layout[4], layout[5]),
            new Vector2(layout[6], layout[7]), new Vector2(layout[8], layout[9]));

        RectF rect = r.ScreenRect;

        Assert.Equal(expected[0], rect.X, 2);
        Assert.Equal(expected[1], rect.Y, 2);
        Assert.Equal(expected[2], rect.Width, 2);
        Assert.Equal(expected[3], rect.Height, 2);
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndFollowItsScaleAboutThePivot()
    {
        var f = new UIFixture();
        // A 400 x 200 panel centred on the screen; a 100 x 50 child in its top-right corner.
        UIRect panel = UIBuild.Rect(f.Root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        UIRect child = UIBuild.Rect(panel.SceneObject, "Child", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));

        // The panel spans 440..840 by 260..460, so the child's top-right corner is (840, 460).
        Assert.Equal(new RectF(740, 410, 100, 50), child.ScreenRect);

        // The panel scale tween of a closing panel: everything shrinks towards the panel's pivot.
        panel.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f.World.UI.RefreshLayout();
        // The panel's top-right corner moves in to (740, 410), and the child, halved to 50 x 25,
        // hangs from it.
        Assert.Equal(new RectF(690, 385, 50, 25), child.ScreenRect);

        panel.Node.LocalScale = Vector3.Zero;
        f.World.UI.RefreshLayout();
        Assert.Empty(f.NamesAt(640, 360));
    }

    [Fact]
    public void ResizingTheWindowMovesAnchoredRectanglesFromTheNextFrame()
    {
        var f = new UIFixture();
        // With scaling off the square keeps its 50 pixels; the ratios 800 / 1280 and 600 / 720
        // would otherwise shrink it.
        f.Canvas.ScaleWithScreen = false;
        UIRect corner = UIBuild.Rect(f.Root, "Corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new RectF(1230, 670, 50, 50), corner.ScreenRect);

        f.World.Screen.Width = 800;
        f.World.Screen.Height = 600;
        f.Host.Step();

        Assert.Equal(new RectF(750, 550, 50, 50), corner.ScreenRect);
    }

    [Fact]
    public void ATurnedElementIsHitInsideItsTurnedShapeOnly()
    {
        var f = new UIFixture();
        UIImage diamond = UIBuild.Image(f.Root, "Diamond", new Vector2(600, 300), new Vector2(100, 100), Color.White);
        diamond.Rect.Pivot = new Vector2(0.5f, 0.5f);
        diamond.Rect.AnchoredPosition = new Vector2(650, 350);
        diamond.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        f.World.UI.RefreshLayout();

        // Half the diagonal is 50 x 1.414 = 70.7, so 65 above the centre is inside the diamond
        // though outside the unturned square. The offset (45, 45) is the reverse case: 45 + 45 =
        // 90 exceeds 70.7.
        Assert.Equal(["Diamond"], f.NamesAt(650, 350 + 65));
        Assert.Empty(f.NamesAt(650 + 45, 350 + 45));
    }

    [Fact]
    public void NonFiniteLayoutValuesAreIgnored()
    {
        var f = new UIFixture();
        UIRect r = UIBuild.Rect(f.Root, "Panel", new Vector2(10, 20), new Vector2(100, 50));

        // Each vector pairs a bad component with a usable one, and the final rectangle shows that
        // the whole assignment is refused: taking just the good half would give y 5, height 1 or a
        // shifted x.
        r.AnchoredPosition = new Vector2(float.NaN, 5);
        r.SizeDelta = new Vector2(float.PositiveInfinity, 1);
        r.Pivot = new Vector2(0.5f, float.NaN);
        f.Canvas.MatchWidthOrHeight = float.NaN;
        f.Canvas.ReferenceResolution = new Vector2(0, 720);

        Assert.Equal(new RectF(10, 20, 100, 50), r.ScreenRect);
    }
}
