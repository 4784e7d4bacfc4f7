/*
 * Builds a headless world with one screen canvas and gives the UI tests short calls to add buttons
 * and panels, list what lies under a pixel and play pointer input. Elements land under the canvas
 * root unless a parent is given. Input goes through the host, whose frames the tests step
 * themselves.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.UI;

/// <summary>A 1280 x 720 window with a screen canvas of the same reference size, so canvas units are pixels.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = UIBuild.ScreenCanvas(World, "Canvas", new Vector2(width, height));
        Root = Canvas.SceneObject;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Canvas Canvas { get; }

    public SceneObject Root { get; }

    public UIButton Button(string name, float x, float y, float w = 100, float h = 50, SceneObject? parent = null) =>
        UIBuild.Button(parent ?? Root, name, new Vector2(x, y), new Vector2(w, h), Color.White);

    public UIImage Panel(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        UIBuild.Image(parent ?? Root, name, new Vector2(x, y), new Vector2(w, h), Color.Gray);

    public List<string> NamesAt(float x, float y)
    {
        // Names stand in for the elements so that a test can compare a whole hit list, order
        // included.
        var hits = new List<UIElement>();
        World.UI.HitTest(new Vector2(x, y), hits);
        return hits.Select(h => h.Name).ToList();
    }

    /// <summary>Presses at one point and releases at another over two frames.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        // Press, move and release are stepped separately, so the interface meets them in three
        // successive frames.
        Host.PointerPress(from);
        Host.Step();
        Host.PointerMove(to);
        Host.Step();
        Host.PointerRelease(to);
        Host.Step();
    }

    public void Click(float x, float y) => Host.Click(new Vector2(x, y));
}
