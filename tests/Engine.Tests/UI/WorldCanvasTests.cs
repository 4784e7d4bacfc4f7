/*
 * Checks hit testing, clicking and layout of canvases that stand in the 3D world, seen through the
 * main camera. The nested scene supplies a camera, a truck and a meter panel with one button on
 * its left half. Tests pick a point in world space, turn it into a pixel with PixelOf and query
 * that pixel, so no expected pixel has to be written by hand. Other tests add screen canvases or
 * nearer world canvases to check which element comes first.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

public sealed class WorldCanvasTests
{
    private sealed class Scene
    {
        public Scene()
        {
            World.Screen.Width = 1280;
            World.Screen.Height = 720;
            SceneObject cam = World.CreateObject("Main Camera");
            cam.Node.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            Camera.IsMain = true;
            Truck = World.CreateObject("Truck");
            Truck.Node.Position = new Vector3(1, 0.5f, 0);
            // 200 x 100 canvas units at 0.01: a 2 x 1 panel in the truck's x/y plane, facing the camera.
            Meters = UIBuild.WorldCanvas(Truck, "VehicleCanvas", new Vector2(200, 100));
            Gas = UIBuild.Button(Meters.SceneObject, "GasButton", Vector2.Zero, new Vector2(100, 100), Color.White);
            // One frame is run so that the tests start from a scene that has already been laid
            // out.
            Host.Step();
        }

        public HeadlessHost Host { get; } = new();
        public World World => Host.World;
        public Camera Camera { get; }
        public SceneObject Truck { get; }
        public Canvas Meters { get; }
        public UIButton Gas { get; }

        /// <summary>
        /// Drops the depth of the projected point and keeps its pixel position, in the form the hit
        /// test and the pointer calls take.
        /// </summary>
        public Vector2 PixelOf(Vector3 world)
        {
            Vector3 p = Camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        public List<string> NamesAt(Vector2 pixel)
        {
            var hits = new List<UIElement>();
            World.UI.HitTest(pixel, hits);
            return hits.Select(h => h.Name).ToList();
        }
    }

    [Fact]
    public void TheScreenOnlyQueryAnswersAsTheFullOneWheneverAScreenElementIsInFront()
    {
        var s = new Scene();
        Canvas hud = UIBuild.ScreenCanvas(s.World, "HUD", new Vector2(1280, 720));
        UIImage panel = UIBuild.Image(hud.SceneObject, "Panel", new Vector2(0, 0), new Vector2(200, 720), Color.White);
        // Anchoring at the bottom-left corner makes the panel cover x 0..200 over the full height,
        // so (50, 360) is on it and the world button is not.
        panel.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        panel.Rect.Pivot = Vector2.Zero;
        panel.Rect.AnchoredPosition = Vector2.Zero;
        s.Host.Step();
        Vector2 onButton = s.PixelOf(new Vector3(0.5f, 0.5f, 0));
        Vector2 onPanel = new(50, 360);

        // The three points cover a world element in front, a screen element in front and nothing
        // at all.
        foreach (Vector2 at in new[] { onButton, onPanel, new Vector2(1200, 20) })
        {
            UIElement? front = s.World.UI.FrontmostAt(at);
            UIElement? screen = s.World.UI.FrontmostOnScreenAt(at);
            // The screen query must return the frontmost element when that belongs to a screen
            // canvas, and null when it is a world element or there is none.
            Assert.Equal(front?.Canvas is { IsScreenSpace: true } ? front : null, screen);
            // IsPointerOverScreenUI goes by the pointer rather than by a point passed in, so the
            // pointer is moved there and a frame is run first.
            s.Host.PointerMove(at);
            s.Host.Step();
            Assert.Equal(screen is not null, s.World.UI.IsPointerOverScreenUI);
        }
        Assert.Equal("GasButton", s.World.UI.FrontmostAt(onButton)?.Name);
        Assert.Null(s.World.UI.FrontmostOnScreenAt(onButton));
        Assert.Equal("Panel", s.World.UI.FrontmostOnScreenAt(onPanel)?.Name);
    }

    [Theory]
    [InlineData("turn")]
    [InlineData("scale")]
    [InlineData("turn and move")]
    public void ACanvasTurnedOrScaledAsAWholeKeepsItsLayoutAndIsHitWhereItNowStands(string change)
    {
        var s = new Scene();
        // The number returned by EnsureLayout changes when the layout is computed again, so an
        // equal number later means that the earlier layout was kept.
        int pass = s.World.UI.EnsureLayout();
        Node canvas = s.Meters.Node;
        // A half turn about y: the button, on the left half, now stands on the right (world x 1..2).
        Quaternion halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        switch (change)
        {
            case "turn": canvas.LocalRotation = halfTurn; break;
            case "scale": canvas.LocalScale = new Vector3(2f, 2f, 1f); break;
            default: canvas.SetLocalPositionAndRotation(new Vector3(0, 0, 0), halfTurn); break;
        }
        s.Host.Step();

        Assert.Equal(pass, s.World.UI.EnsureLayout());
        // ComputeAlone works out the rectangle afresh, which shows that the layout kept from
        // before the change still holds the right values.
        UIRect.ComputeAlone(s.Gas.GetComponent<UIRect>()!, out Matrix3x2 matrix, out RectF local, out _);
        Assert.Equal(matrix, s.Gas.GetComponent<UIRect>()!.CanvasMatrix);
        Assert.Equal(local, s.Gas.GetComponent<UIRect>()!.LocalRect);
        // Doubled about its centre (1, 0.5), the canvas spans x -1..3 and the button x -1..1, so
        // -0.5 is now a hit though it used to lie off the canvas. After the half turn the point
        // 0.5, once on the button, falls on the empty half.
        Vector3 onButton = change == "scale" ? new Vector3(-0.5f, 0.5f, 0) : new Vector3(1.5f, 0.5f, 0);
        Vector3 offButton = change == "scale" ? new Vector3(1.5f, 0.5f, 0) : new Vector3(0.5f, 0.5f, 0);
        Assert.Equal(["GasButton"], s.NamesAt(s.PixelOf(onButton)));
        Assert.Empty(s.NamesAt(s.PixelOf(offButton)));

        // A turn of an element inside the canvas does change its layout.
        s.Gas.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Assert.NotEqual(pass, s.World.UI.EnsureLayout());
    }

    [Fact]
    public void AnElementOfAWorldCanvasIsHitAtThePixelItIsDrawnAtAndClicks()
    {
        var s = new Scene();
        // The button covers the left half: world x 0..1, y 0..1 around the truck at (1, 0.5).
        Vector2 onButton = s.PixelOf(new Vector3(0.5f, 0.5f, 0));
        Vector2 rightHalf = s.PixelOf(new Vector3(1.5f, 0.5f, 0));
        Vector2 offCanvas = s.PixelOf(new Vector3(3f, 0.5f, 0));

        Assert.Equal(["GasButton"], s.NamesAt(onButton));
        Assert.Empty(s.NamesAt(rightHalf));
        Assert.Empty(s.NamesAt(offCanvas));

        int clicks = 0;
        s.Gas.OnClick.AddListener(() => clicks++);
        s.Host.Click(onButton);
        Assert.Equal(1, clicks);
        // The press did land on an element, but one of a world canvas, which must not count as
        // screen UI.
        Assert.False(s.World.UI.PressStartedOverScreenUI);

        // For a world element ScreenRect is also in pixels, so its edges must match the projected
        // corners of the button.
        RectF r = s.Gas.GetComponent<UIRect>()!.ScreenRect;
        Vector2 min = s.PixelOf(new Vector3(0, 0, 0)), max = s.PixelOf(new Vector3(1, 1, 0));
        Assert.Equal(min.X, r.XMin, 2);
        Assert.Equal(max.Y, r.YMax, 2);
    }

    /// <summary>A press on the world button wandering <paramref name="travel"/> pixels (in one frame
    /// or over several) and released back where it began, with a slop of 6 pixels.</summary>
    [Theory]
    [InlineData(5f, 1, 6f, true)]
    [InlineData(7f, 1, 6f, false)]   // the travel happens in the frame of the release
    [InlineData(7f, 4, 6f, false)]
    [InlineData(40f, 4, 0f, true)]   // without a slop the press stays the button's
    public void APressOnAWorldButtonThatTravelsBeyondTheSlopClicksNothing(float travel, int frames, float slop, bool clicks)
    {
        var s = new Scene();
        s.World.UI.WorldPressSlop = slop;
        int count = 0;
        s.Gas.OnClick.AddListener(() => count++);
        Vector2 onButton = s.PixelOf(new Vector3(0.4f, 0.5f, 0));

        s.Host.PointerPress(onButton);
        s.Host.Step();
        // With 4 frames and a travel of 7 the moves reach 2.33, 4.67 and 7 pixels, and the release
        // is back at the start. The click must therefore be lost by the farthest point reached,
        // not by the final distance. With 1 frame the loop is skipped, which also avoids dividing
        // by zero, and the release itself carries the travel.
        for (int i = 1; i < frames; i++)
        {
            s.Host.PointerMove(onButton + new Vector2(travel * i / (frames - 1), 0f));
            s.Host.Step();
        }
        s.Host.PointerRelease(frames == 1 ? onButton + new Vector2(travel, 0f) : onButton);
        s.Host.Step();

        Assert.Equal(clicks ? 1 : 0, count);
        Assert.False(s.Gas.IsPressed);
    }

    [Fact]
    public void ScreenCanvasesComeFirstThenNearerWorldCanvases()
    {
        var s = new Scene();
        SceneObject near = s.World.CreateObject("NearTruck");
        // At z -5 this canvas stands between the camera at z -10 and the truck at z 0, and its 4 x
        // 4 world units cover the button's pixel.
        near.Node.Position = new Vector3(1, 0.5f, -5);
        Canvas nearCanvas = UIBuild.WorldCanvas(near, "NearCanvas", new Vector2(400, 400));
        UIBuild.Image(nearCanvas.SceneObject, "NearPanel", Vector2.Zero, new Vector2(400, 400), Color.White);
        Vector2 pixel = s.PixelOf(new Vector3(0.5f, 0.5f, 0));

        Assert.Equal(["NearPanel", "GasButton"], s.NamesAt(pixel));

        // The screen canvas is made last and still has to be listed first, so the order does not
        // follow creation.
        Canvas screen = UIBuild.ScreenCanvas(s.World, "Hud", new Vector2(1280, 720));
        UIBuild.Image(screen.SceneObject, "Hud", Vector2.Zero, new Vector2(1280, 720), Color.White);
        Assert.Equal(["Hud", "NearPanel", "GasButton"], s.NamesAt(pixel));
    }

    [Theory]
    [InlineData("no main camera")]
    [InlineData("behind the camera")]
    [InlineData("edge-on")]
    public void AWorldCanvasThatCannotBeSeenIsNotHit(string how)
    {
        var s = new Scene();
        // The pixel is taken while the button is still visible there, so the empty result below
        // comes from the change made in the switch.
        Vector2 pixel = s.PixelOf(new Vector3(0.5f, 0.5f, 0));
        switch (how)
        {
            case "no main camera": s.Camera.IsMain = false; break;
            // The camera is at z -10 and sees the truck at z 0, so z -20 is at its back.
            case "behind the camera": s.Truck.Node.Position = new Vector3(1, 0.5f, -20); break;
            case "edge-on": s.Truck.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
        }
        s.World.UI.RefreshLayout();

        Assert.Empty(s.NamesAt(pixel));
    }

    [Fact]
    public void AWorldCanvasFollowsItsTruck()
    {
        var s = new Scene();
        // The canvas now spans x -3..-1 with the button on -3..-2, so its centre is at -2.5 and
        // the old place at 0.5 is empty.
        s.Truck.Node.Position = new Vector3(-2, 0.5f, 0);
        s.Host.Step();

        Assert.Empty(s.NamesAt(s.PixelOf(new Vector3(0.5f, 0.5f, 0))));
        Assert.Equal(["GasButton"], s.NamesAt(s.PixelOf(new Vector3(-2.5f, 0.5f, 0))));
    }

    [Fact]
    public void HitTestsThroughTheMainCameraAllocateNothing()
    {
        var s = new Scene();
        var hits = new List<UIElement>(8);
        Vector2 pixel = s.PixelOf(new Vector3(0.5f, 0.5f, 0));
        // This first call keeps one-time allocations out of the measurement, and the list is
        // created with room for the results so that it need not grow during the loop.
        s.World.UI.HitTest(pixel, hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) s.World.UI.HitTest(pixel + new Vector2(i, 0), hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
