/*
 * Checks that layout kept from earlier frames is never stale and is not redone without need. A
 * small scene with two screen canvases is laid out once, then changed in one way, and its
 * rectangles, draw order and canvas list are compared with a fresh calculation or with known
 * results. Other tests read layout stamps to see which canvas was laid out again, move a canvas in
 * and out of another, and change living canvases from the teardown steps of objects being
 * destroyed.
 */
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
            // A bare rectangle without an image: it places its two children but is not drawn, so
            // the scene draws three elements in all.
            Panel = UIBuild.Rect(Fixture.Root, "Panel", new Vector2(100, 100), new Vector2(400, 200));
            Child = UIBuild.Image(Panel.SceneObject, "Child", new Vector2(10, 10), new Vector2(50, 50), Color.White).Rect;
            Sibling = UIBuild.Image(Panel.SceneObject, "Sibling", new Vector2(200, 10), new Vector2(50, 50), Color.White).Rect;
            Other = UIBuild.ScreenCanvas(World, "Other", new Vector2(1280, 720));
            OtherRect = UIBuild.Image(Other.SceneObject, "OtherImage", new Vector2(600, 300), new Vector2(80, 80), Color.White).Rect;
            // Lays everything out once, so that each change meets a kept layout that could be
            // stale.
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

    /// <summary>
    /// These names select the cases in Apply and the expected counts in the test, so a new one
    /// needs a case there, and a count if it does not leave three elements drawn.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "anchored position", "size", "node scale", "node turn", "sibling order", "parent", "deactivate", "window size", "element off",
        "child destroyed", "subtree destroyed", "other canvas destroyed",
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
            // The child moves to the other canvas: one canvas loses an element and the other gains
            // it, so the total stays at three.
            case "parent": s.Child.Node.SetParent(s.Other.Node, keepWorldPlacement: false); break;
            case "deactivate": s.Panel.SceneObject.SetActive(false); break;
            case "window size": s.World.Screen.Width = 800; s.World.Screen.Height = 600; break;
            case "element off": s.Sibling.GetComponent<UIImage>()!.Enabled = false; break;
            case "child destroyed": s.Sibling.SceneObject.Destroy(); break;
            case "subtree destroyed": s.Panel.SceneObject.Destroy(); break;
            case "other canvas destroyed": s.Other.SceneObject.Destroy(); break;
            // An unknown name fails loudly; otherwise the test would pass over a scene that never
            // changed.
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
                // Rectangles that the change took out of the active tree are passed over.
                if (!r.SceneObject.ActiveInHierarchy) continue;
                // Works out the rectangle by itself, as the reference for the kept canvas, local
                // rectangle and matrix.
                UIRect.ComputeAlone(r, out Matrix3x2 matrix, out RectF local, out Canvas? canvas);
                Assert.Equal(canvas, r.Canvas);
                Assert.Equal(local, r.LocalRect);
                Assert.Equal(matrix, r.CanvasMatrix);
            }
            List<UIElement> drawn = [.. s.Fixture.Canvas.DrawOrder, .. s.Other.DrawOrder];
            // Child, Sibling and OtherImage are drawn to begin with. Losing the panel removes the
            // first two and leaves 1; losing a single image, or the other canvas with its one
            // image, leaves 2; moves and resizes keep 3.
            int expected = change switch
            {
                "deactivate" or "subtree destroyed" => 1,
                "element off" or "child destroyed" or "other canvas destroyed" => 2,
                _ => 3,
            };
            Assert.Equal(expected, drawn.Count);
            Assert.Equal(change == "other canvas destroyed" ? 1 : 2, s.World.UI.ScreenCanvases.Length);
            // Draw order runs back to front, the reverse of a hit list, so the sibling moved to
            // index 0 comes first.
            if (change == "sibling order") Assert.Equal(["Sibling", "Child"], s.Fixture.Canvas.DrawOrder.ToArray().Select(e => e.Name));
            s.Fixture.Host.Step();
        }
    }

    [Fact]
    public void OnlyTheCanvasThatChangedIsLaidOutAgainAndAQuietFrameLaysOutNothing()
    {
        var s = new Scene();
        // EnsureLayout returns a pass number that stays the same while nothing needs laying out,
        // so an equal number after three frames means that no layout ran.
        int pass = s.World.UI.EnsureLayout();
        s.Fixture.Host.Run(3);
        Assert.Equal(pass, s.World.UI.EnsureLayout());

        int otherStamp = s.OtherRect.layoutStamp;
        s.Panel.AnchoredPosition += Vector2.One;
        s.Panel.Node.Position += new Vector3(5, 0, 0); // a node's position is not part of the layout
        s.Fixture.Host.Step();

        Assert.NotEqual(pass, s.World.UI.EnsureLayout());
        // The other canvas keeps its old stamp, while the child carries the stamp of its own
        // canvas: only the changed tree was redone.
        Assert.Equal(otherStamp, s.OtherRect.layoutStamp);
        Assert.Equal(s.Fixture.Canvas.layoutStamp, s.Child.layoutStamp);
    }

    [Fact]
    public void ACanvasMovedIntoAnotherJoinsItsTreeAndLeavesAgainWhole()
    {
        var s = new Scene();
        // While nested, the inner canvas no longer owns its image: the outer canvas draws it and
        // is the one its rectangle reports. Taking the parent away gives the image back.
        s.Other.Node.SetParent(s.Panel.Node, keepWorldPlacement: false);
        Assert.Contains(s.OtherRect.GetComponent<UIImage>()!, s.Fixture.Canvas.DrawOrder.ToArray());
        Assert.Equal(s.Fixture.Canvas, s.OtherRect.Canvas);

        s.Other.Node.SetParent(null, keepWorldPlacement: false);
        Assert.Equal(s.Other, s.OtherRect.Canvas);
        Assert.Equal(["OtherImage"], s.Other.DrawOrder.ToArray().Select(e => e.Name));
        Assert.DoesNotContain(s.OtherRect.GetComponent<UIImage>()!, s.Fixture.Canvas.DrawOrder.ToArray());
    }

    /// <summary>Switches an element of another tree off, or back on, from its own steps.</summary>
    private sealed class Switcher : Component
    {
        /// <summary>
        /// Either target may be null, which makes that step do nothing. The steps toggle rather
        /// than set, so a step that ran twice would undo itself and the test would notice.
        /// </summary>
        public UIElement? OnDisableTarget, OnDestroyTarget;

        protected internal override void OnDisable()
        {
            if (OnDisableTarget is not null) OnDisableTarget.Enabled = !OnDisableTarget.Enabled;
        }

        protected internal override void OnDestroy()
        {
            if (OnDestroyTarget is not null) OnDestroyTarget.Enabled = !OnDestroyTarget.Enabled;
        }
    }

    /// <summary>
    /// The switcher changes elements of canvases that stay alive while its own tree is being torn
    /// down. Those canvases must still notice the change, whichever kind of tree is destroyed.
    /// </summary>
    [Theory]
    [InlineData("a world canvas destroyed whole")]
    [InlineData("a canvas nested under a living one destroyed")]
    [InlineData("a plain object destroyed whole")]
    public void ADestroyThatSwitchesAnElementOfALivingCanvasLaysThatCanvasOutAgain(string what)
    {
        var s = new Scene();
        UIImage otherImage = s.OtherRect.GetComponent<UIImage>()!;
        UIImage child = s.Child.GetComponent<UIImage>()!;
        SceneObject doomed = s.World.CreateObject("Doomed");
        // The object that gets the switcher's branch. For the plain object it is the doomed object
        // itself; in the other cases it is a canvas.
        SceneObject holder = doomed;
        if (what != "a plain object destroyed whole")
        {
            // A canvas with an image, the switcher deep inside it.
            holder = what == "a world canvas destroyed whole"
                ? UIBuild.WorldCanvas(doomed, "TruckCanvas", new Vector2(100, 40)).SceneObject
                : UIBuild.ScreenCanvas(s.World, "Nested", new Vector2(100, 100)).SceneObject;
            UIBuild.Image(holder, "Meter", Vector2.Zero, new Vector2(20, 20), Color.White);
        }
        if (what == "a canvas nested under a living one destroyed")
        {
            // The placeholder is not needed in this case. The nested canvas becomes the object to
            // destroy and is moved under the panel of the living canvas.
            doomed.Destroy();
            doomed = holder;
            doomed.Node.SetParent(s.Panel.Node, keepWorldPlacement: false);
        }
        // Two levels below the holder, so the switcher's steps run as part of destroying an
        // ancestor.
        SceneObject deep = UIBuild.Rect(holder, "Deep", Vector2.Zero, new Vector2(10, 10)).SceneObject.CreateChild("Deeper");
        Switcher switcher = deep.AddComponent<Switcher>();
        switcher.OnDisableTarget = otherImage;
        switcher.OnDestroyTarget = child;
        s.Fixture.Host.Step();
        Assert.Equal(["OtherImage"], s.Other.DrawOrder.ToArray().Select(e => e.Name));

        doomed.Destroy();

        // OnDisable switched OtherImage off and OnDestroy switched Child off. Both show without a
        // frame in between, and must still hold after one.
        Assert.Empty(s.Other.DrawOrder.ToArray());
        Assert.Equal(["Sibling"], s.Fixture.Canvas.DrawOrder.ToArray().Select(e => e.Name));
        s.Fixture.Host.Step();
        Assert.Empty(s.Other.DrawOrder.ToArray());
        Assert.Equal(["Sibling"], s.Fixture.Canvas.DrawOrder.ToArray().Select(e => e.Name));
        // The stamp of the destroyed tree does not linger: later switches still lay out.
        otherImage.Enabled = true;
        Assert.Equal(["OtherImage"], s.Other.DrawOrder.ToArray().Select(e => e.Name));
    }

    [Fact]
    public void ContentBoundsHoldTheCanvasAndEverythingDrawnOnIt()
    {
        var s = new Scene();
        s.Panel.AnchoredPosition = new Vector2(1250, 700); // the child now pokes out of the window
        RectF b = s.Fixture.Canvas.ContentBounds;
        // The sibling reaches furthest: 1250 + 200 + 50 = 1500 across and 700 + 10 + 50 = 760 up.
        // The panel would reach 1650 and 900, but it draws nothing and does not count.
        Assert.Equal(new RectF(0, 0, 1500, 760), b);
    }
}
