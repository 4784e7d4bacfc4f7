using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Canvases keep their layout until something in their tree changes; whatever changed, the
/// kept layout must equal one computed from scratch.</summary>
public sealed class LayoutCacheTests
{
    /// <summary>A screen canvas with a panel and a nested child, and a second canvas beside it.</summary>
    private sealed class Scene
    {
        public Scene()
        {
            Fixture = new UIFixture();
            Panel = UIBuild.Rect(Fixture.Root, "Panel", new Vector2(100, 100), new Vector2(400, 200));
            Child = UIBuild.Image(Panel.SceneObject, "Child", new Vector2(10, 10), new Vector2(50, 50), Color.White).Rect;
            Sibling = UIBuild.Image(Panel.SceneObject, "Sibling", new Vector2(200, 10), new Vector2(50, 50), Color.White).Rect;
            Other = UIBuild.ScreenCanvas(World, "Other", new Vector2(1280, 720));
            OtherRect = UIBuild.Image(Other.SceneObject, "OtherImage", new Vector2(600, 300), new Vector2(80, 80), Color.White).Rect;
            Fixture.Host.Step();
        }

        public UIFixture Fixture { get; }
        public World World => Fixture.World;
        public UIRect Panel { get; }
        public UIRect Child { get; }
        public UIRect Sibling { get; }
        public Canvas Other { get; }
        public UIRect OtherRect { get; }

        public IEnumerable<UIRect> Rects => [Panel, Child, Sibling, OtherRect];
    }

    public static TheoryData<string> Changes => new()
    {
        "anchored position", "size", "node scale", "node turn", "sibling order", "parent", "deactivate", "window size", "element off",
    };

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "anchored position": s.Panel.AnchoredPosition += new Vector2(37, -12); break;
            case "size": s.Panel.SizeDelta = new Vector2(300, 90); break;
            case "node scale": s.Panel.Node.LocalScale = new Vector3(0.5f, 2f, 1f); break;
            case "node turn": s.Panel.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); break;
            case "sibling order": s.Sibling.Node.SetSiblingIndex(0); break;
            case "parent": s.Child.Node.SetParent(s.Other.Node, keepWorldPlacement: false); break;
            case "deactivate": s.Panel.SceneObject.SetActive(false); break;
            case "window size": s.World.Screen.Width = 800; s.World.Screen.Height = 600; break;
            case "element off": s.Sibling.GetComponent<UIImage>()!.Enabled = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeShowsAtOnceAndTheKeptLayoutEqualsAFreshOne(string change)
    {
        var s = new Scene();
        Apply(s, change);

        // Read straight after the change, inside the same frame, and again after a frame.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (UIRect r in s.Rects)
            {
                if (!r.SceneObject.ActiveInHierarchy) continue;
                UIRect.ComputeAlone(r, out Matrix3x2 matrix, out RectF local, out Canvas? canvas);
                Assert.Equal(canvas, r.Canvas);
                Assert.Equal(local, r.LocalRect);
                Assert.Equal(matrix, r.CanvasMatrix);
            }
            List<UIElement> drawn = [.. s.Fixture.Canvas.DrawOrder, .. s.Other.DrawOrder];
            Assert.Equal(change == "deactivate" ? 1 : change == "element off" ? 2 : 3, drawn.Count);
            if (change == "sibling order") Assert.Equal(["Sibling", "Child"], s.Fixture.Canvas.DrawOrder.ToArray().Select(e => e.Name));
            s.Fixture.Host.Step();
        }
    }

    [Fact]
    public void OnlyTheCanvasThatChangedIsLaidOutAgainAndAQuietFrameLaysOutNothing()
    {
        var s = new Scene();
        int pass = s.World.UI.EnsureLayout();
        s.Fixture.Host.Run(3);
        Assert.Equal(pass, s.World.UI.EnsureLayout());

        int otherStamp = s.OtherRect.layoutStamp;
        s.Panel.AnchoredPosition += Vector2.One;
        s.Panel.Node.Position += new Vector3(5, 0, 0); // a node's position is not part of the layout
        s.Fixture.Host.Step();

        Assert.NotEqual(pass, s.World.UI.EnsureLayout());
        Assert.Equal(otherStamp, s.OtherRect.layoutStamp);
        Assert.Equal(s.Fixture.Canvas.layoutStamp, s.Child.layoutStamp);
    }

    [Fact]
    public void ACanvasMovedIntoAnotherJoinsItsTreeAndLeavesAgainWhole()
    {
        var s = new Scene();
        s.Other.Node.SetParent(s.Panel.Node, keepWorldPlacement: false);
        Assert.Contains(s.OtherRect.GetComponent<UIImage>()!, s.Fixture.Canvas.DrawOrder.ToArray());
        Assert.Equal(s.Fixture.Canvas, s.OtherRect.Canvas);

        s.Other.Node.SetParent(null, keepWorldPlacement: false);
        Assert.Equal(s.Other, s.OtherRect.Canvas);
        Assert.Equal(["OtherImage"], s.Other.DrawOrder.ToArray().Select(e => e.Name));
        Assert.DoesNotContain(s.OtherRect.GetComponent<UIImage>()!, s.Fixture.Canvas.DrawOrder.ToArray());
    }

    [Fact]
    public void ContentBoundsHoldTheCanvasAndEverythingDrawnOnIt()
    {
        var s = new Scene();
        s.Panel.AnchoredPosition = new Vector2(1250, 700); // the child now pokes out of the window
        RectF b = s.Fixture.Canvas.ContentBounds;
        Assert.Equal(new RectF(0, 0, 1500, 760), b);
    }
}
