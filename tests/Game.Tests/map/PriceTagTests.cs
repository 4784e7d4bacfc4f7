using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.map;

/// <summary>Every state's price tag on the shipped map: over its own state (or pointing to it), and
/// a click on it is a click on its own state.</summary>
public sealed class PriceTagTests
{
    [Fact]
    public void EveryTagLiesOverItsStateOrPointsToItAndTakesTheClicksOverItForItsState()
    {
        using var rig = new MainMapRig().Load().StartGame();
        InputController input = rig.World.FindComponent<InputController>()!;
        Camera camera = rig.World.MainCamera!;
        CameraMovement movement = rig.World.FindComponent<CameraMovement>()!;
        var problems = new List<string>();
        List<StateController> states = rig.World.FindComponents<StateController>(includeInactive: true).ToList();
        Assert.Equal(67, states.Count);

        // The builder places the tags for the labels' reference zoom; wider views grow them.
        camera.FieldOfView = MapLabels.ReferenceFieldOfView;
        foreach (StateController state in states)
        {
            SceneObject tag = state.PriceTag!;
            tag.SetActive(true);
            // The camera stands over the state as a flight would put it there.
            camera.Node.Position = state.Node.Position + movement.cameraAxes[0].position;
            rig.Host.Step();

            // The price sits on its plate where the map put it; the tag object holds it and the rim.
            Vector3 centre = state.priceText!.Node.Position;
            Vector3 pixel = camera.WorldToScreenPoint(centre);
            if (!rig.World.Physics.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out RaycastHit hit, float.PositiveInfinity, input.layerMask)
                || hit.SceneObject.FindComponent<IInteractable>() != state)
            {
                problems.Add($"a click on {state.stateName}'s tag reaches {hit.SceneObject?.Name ?? "nothing"}");
            }

            bool leader = tag.Node.Find("Leader") is not null;
            Vector2 half = MapLook.PriceTagSize / 2f;
            foreach (Vector2 corner in new[] { Vector2.Zero, -half, half, new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y) })
            {
                Vector3 above = centre + new Vector3(corner.X, 5f, corner.Y);
                StateController? below = rig.World.Physics.Raycast(new Ray(above, -Vector3.UnitY), out RaycastHit down, 10f, 1 << Layers.State)
                    ? down.SceneObject.GetComponent<StateController>() : null;
                if (below != state && !leader) problems.Add($"{state.stateName}'s tag lies over {below?.stateName.ToString() ?? "the sea"} at {corner}");
            }
            if (leader)
            {
                // The line runs from the tag to the state's own label point.
                LineRenderer line = tag.Node.Find("Leader")!.SceneObject.GetComponent<LineRenderer>()!;
                Vector3 end = Vector3.Transform(line.GetPosition(line.PositionCount - 1), tag.Node.LocalToWorld);
                if (Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(state.Node.Position.X, state.Node.Position.Z)) > 0.01f)
                    problems.Add($"{state.stateName}'s leader ends at {end}");
            }
            tag.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void AClickOnTheDistrictsTagBuysTheDistrictNotVirginia()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(1e6f, StateName.Maryland, StateName.West_Virginia)).Load().StartGame();
        StateController dc = rig.State(StateName.Washington_DC), virginia = rig.State(StateName.Virginia);
        Assert.True(MainMapRig.PriceTagShown(dc));
        Assert.True(MainMapRig.PriceTagShown(virginia));
        rig.LookAt(dc.Node);

        rig.Host.Click(rig.Pixel(dc.PriceTag!.Node.Position));
        rig.Host.Step();

        Assert.True(dc.ActiveState);
        Assert.False(virginia.ActiveState);
    }
}
