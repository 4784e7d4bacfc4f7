using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

/// <summary>
/// Plays through the headless host as a person would: it looks at the screen (where a state or a
/// button is drawn) and clicks there; it never calls into the game.
/// </summary>
internal sealed class ScriptedPlayer(HeadlessHost host)
{
    private World World => host.World;

    /// <summary>Presses and releases the mouse button at a screen pixel, held for a few frames.</summary>
    public void Click(Vector2 pixel)
    {
        host.PointerPress(pixel);
        host.Run(3);
        host.PointerRelease(pixel);
        host.Step();
    }

    /// <summary>Where the button is drawn: the middle of its rectangle on the screen.</summary>
    public static Vector2 Where(UIButton button) => button.GetComponent<UIRect>()!.ScreenRect.Center;

    public void Click(UIButton button) => Click(Where(button));

    /// <summary>Types into the field as a person does: clicks it, then types.</summary>
    public void TypeInto(UITextInput field, string text)
    {
        Click(field.GetComponent<UIRect>()!.ScreenRect.Center);
        host.Type(text);
        host.Step();
    }

    private readonly List<UIElement> hits = new();

    /// <summary>The pixel where the state's name is drawn, when the state is on the screen, that pixel
    /// shows the state and nothing of the interface covers it; else null.</summary>
    public Vector2? Where(StateController state)
    {
        Camera camera = World.MainCamera!;
        Vector3 p = camera.WorldToScreenPoint(state.Node.Position);
        var pixel = new Vector2(p.X, p.Y);
        if (p.Z <= 0f || pixel.X < 40f || pixel.Y < 40f || pixel.X > World.Screen.Width - 40f || pixel.Y > World.Screen.Height - 40f) return null;
        World.UI.HitTest(pixel, hits);
        bool covered = hits.Exists(h => h.Canvas is { IsScreenSpace: true });
        hits.Clear();
        if (covered) return null;
        if (!World.Physics.Raycast(camera.ScreenPointToRay(pixel), out RaycastHit hit, float.PositiveInfinity, 1 << Layers.State)) return null;
        return hit.SceneObject.FindComponent<StateController>() == state ? pixel : null;
    }

    /// <summary>The state a newcomer would click: the one shown nearest the middle of the screen;
    /// none while the interface covers the map.</summary>
    public (StateController State, Vector2 Pixel)? StateNearTheMiddle()
    {
        var middle = new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f);
        return World.FindComponents<StateController>()
            .Select(s => (State: s, Pixel: Where(s)))
            .Where(x => x.Pixel is not null)
            .Select(x => ((StateController State, Vector2 Pixel)?)(x.State, x.Pixel!.Value))
            .OrderBy(x => Vector2.Distance(x!.Value.Pixel, middle))
            .FirstOrDefault();
    }
}
