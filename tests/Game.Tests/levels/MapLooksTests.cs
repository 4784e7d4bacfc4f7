/*
 * Checks the look of the map by loading it in a MainMapRig and reading materials, meshes and world
 * texts back from the scene tree. Expected values come from Theme, MapLook and the map asset, so a
 * palette or depth change does not need new numbers here. Tests that concern ownership choose a
 * first state before they look at covers and price tags. Where a look depends on money, an unlock
 * or the zoom, the test makes the change, lets the host run, and then reads the result.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

/// <summary>The map's looks as the player meets them: owned, buyable, closed and locked states
/// differ by more than their colour, and the labels read on any ground.</summary>
public sealed class MapLooksTests
{
    /// <summary>
    /// Returns the shared material itself, so a test can hold on to it and see a later recolouring
    /// through the same reference.
    /// </summary>
    private static Material CoverOf(StateController s) => s.closeState!.GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>
    /// The rim has no field on the state: it is found by name among the children of the price
    /// text's parent. Renaming that node or moving the text to another parent breaks this lookup.
    /// </summary>
    private static SceneObject Rim(StateController s) => s.priceText!.SceneObject.Node.Parent!.SceneObject.Node.Find("Rim")!.SceneObject;

    [Fact]
    public void A_locked_country_is_greyer_and_hatched_until_its_unlock_and_then_takes_its_open_tint()
    {
        using var rig = new MainMapRig().Load();
        rig.ChooseFirst(StateName.Montana);
        StateController alberta = rig.State(StateName.Alberta), montana = rig.State(StateName.Idaho);

        // Fetched once, before the unlock, and read again after it. The later assertions therefore
        // pass only if the unlock changes this very material; swapping in another one on the cover
        // would leave these values at their locked look.
        Material canada = CoverOf(alberta);
        Assert.Equal(Theme.Land(CountryType.Canada, locked: true), canada.Color);
        Assert.True(canada.Hatch > 0f);
        Assert.Equal(0f, CoverOf(montana).Hatch);

        // The money is set before the button is pressed so that the price cannot be what stops the
        // unlock.
        rig.Money = 1_000_000f;
        rig.Country(CountryType.Canada).OnClickActiveteButton();
        rig.Seconds(0.5f);
        Assert.Equal(Theme.Land(CountryType.Canada, locked: false), canada.Color);
        Assert.Equal(0f, canada.Hatch);
    }

    [Fact]
    public void A_buyable_state_shows_a_rim_and_its_price_on_a_plate_and_a_far_one_shows_neither()
    {
        using var rig = new MainMapRig().Load();
        rig.ChooseFirst(StateName.Kansas);
        int buyable = 0;
        foreach (StateController s in rig.Manager.States)
        {
            if (s.ActiveState) continue;
            bool shown = MainMapRig.PriceTagShown(s);
            Assert.Equal(shown, Rim(s).ActiveInHierarchy);
            // The rule in both directions: a closed state is priced exactly when at least one of
            // its neighbours is active.
            Assert.Equal(shown, s.neighbors.Any(n => n.ActiveState));
            if (shown) buyable++;
            Assert.True(s.priceText!.Plate.A > 0f);
            Assert.True(Theme.ContrastRatio(s.priceText.Color, s.priceText.Plate) >= 4.5f);
        }
        // The lower bound matters because the comparisons above would also hold if no state had a
        // price tag at all.
        Assert.InRange(buyable, 1, rig.Manager.States.Count - 2);
    }

    [Fact]
    public void Every_state_label_has_a_halo_that_keeps_the_contrast_rule_and_hides_when_too_small()
    {
        using var rig = new MainMapRig().Load();
        // Inactive objects are included so that states switched off in the scene have their labels
        // checked too.
        foreach (StateController s in rig.World.FindComponents<StateController>(includeInactive: true))
        {
            foreach (WorldText label in s.stateNameTexts)
            {
                // The halo must be opaque, or the ground would show through and the contrast ratio
                // measured against the halo's colour would not be what the player sees.
                Assert.True(label.Halo.A >= 1f, s.stateName.ToString());
                Assert.True(Theme.ContrastRatio(label.Color, label.Halo) >= 4.5f, s.stateName.ToString());
                Assert.Equal(Theme.MinScreenTextPixels, label.MinPixelSize);
                Assert.True(label.AlwaysOnTop, "labels sit over roads and borders");
            }
        }
    }

    [Fact]
    public void Owned_land_is_the_company_colour_in_every_country()
    {
        using var rig = new MainMapRig().Load();
        var surfaces = rig.World.FindComponents<StateController>(includeInactive: true)
            .Select(s => s.stateModel!.Node.Find("Surface")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!)
            .Distinct().ToList();
        // After Distinct a single material has to remain, so a country with an owned-land material
        // of its own fails here even before the colour is compared.
        Assert.Equal(Theme.Company, Assert.Single(surfaces).Color);
    }

    [Theory]
    [InlineData(StateName.Kansas)]
    [InlineData(StateName.Florida)]
    [InlineData(StateName.Michigan)]
    [InlineData(StateName.Maine)]
    public void A_state_has_sides_along_its_coast_and_none_along_its_borders(StateName name)
    {
        using var rig = new MainMapRig().Load();
        MapAsset map = MapAssetLoader.LoadDefault()!;
        StateController state = rig.World.FindComponents<StateController>(includeInactive: true).Single(s => s.stateName == name);
        Mesh surface = state.stateModel!.Node.Find("Surface")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Coast is whatever outline edge is not in the set of shared edges. For an inland state
        // the sum is 0, which makes the expected wall area 0 and leaves just the absolute part of
        // the tolerance, 1e-3.
        double coast = map.States[(int)name].Polygons.SelectMany(MapDressing.Edges)
            .Where(e => !MapDressing.SharedEdges(map).Contains(MapDressing.EdgeKey(e.From, e.To))).Sum(e => Vector2.Distance(e.From, e.To));
        double sides = 0;
        for (int t = 0; t < surface.Indices.Length; t += 3)
        {
            Vector3 p = surface.Positions[surface.Indices[t]], q = surface.Positions[surface.Indices[t + 1]], r = surface.Positions[surface.Indices[t + 2]];
            // The cross product is normal to the triangle and twice its area long. A flat top has
            // |Y| equal to the length and is skipped; an upright wall has Y = 0 and is counted.
            // The 0.5 puts the limit at a normal 60 degrees from the vertical. A wall 3 long and d
            // high is two triangles of 1.5d each, adding up to 3d.
            Vector3 cross = Vector3.Cross(q - p, r - p);
            if (MathF.Abs(cross.Y) < 0.5f * cross.Length()) sides += cross.Length() * 0.5f;
        }

        // Each side stands the land's depth high: its area is the coast's length times that.
        Assert.Equal(coast * MapLook.StateDepth, sides, coast * MapLook.StateDepth * 1e-3 + 1e-3);
        if (name == StateName.Kansas) Assert.Equal(0, coast);
        else Assert.True(coast > 0, "a coastal state");
    }

    [Theory]
    [InlineData(StateName.Arizona, MapScenery.Region.Desert)]
    [InlineData(StateName.Nevada, MapScenery.Region.Desert)]
    [InlineData(StateName.NorthernMexico, MapScenery.Region.Desert)]
    [InlineData(StateName.Colorado, MapScenery.Region.Mountains)]
    [InlineData(StateName.Montana, MapScenery.Region.Mountains)]
    [InlineData(StateName.Minnesota, MapScenery.Region.Forest)]
    [InlineData(StateName.Quebec, MapScenery.Region.Forest)]
    [InlineData(StateName.Kansas, MapScenery.Region.Plains)]
    [InlineData(StateName.Georgia, MapScenery.Region.Plains)]
    public void Landmarks_follow_the_regions_of_the_continent(StateName state, MapScenery.Region region)
    {
        // The enum value doubles as the index into the asset's states, and the region is judged at
        // one place, the state's label point converted by Ground.
        StateAsset asset = MapAssetLoader.LoadDefault()!.States[(int)state];
        Assert.Equal(region, MapScenery.RegionOf(MapAssetLoader.Ground(asset.LabelPoint)));
    }

    [Fact]
    public void City_names_and_landmarks_show_only_close_up_and_the_same_every_time()
    {
        using var rig = new MainMapRig().Load();
        SceneObject scenery = rig.World.FindComponent<StatesManager>()!.SceneObject.Node.Find("Scenery")!.SceneObject;
        Camera camera = rig.World.MainCamera!;
        CameraMovement movement = camera.SceneObject.GetComponent<CameraMovement>()!;

        // The zoom is a field of view, so the maximum is the widest view. A frame must run after
        // each change before the scenery's visibility is read.
        camera.FieldOfView = movement.activeMaxZoom;
        rig.Host.Step();
        Assert.False(scenery.ActiveSelf);
        camera.FieldOfView = movement.activeMinZoom;
        rig.Host.Step();
        Assert.True(scenery.ActiveSelf);

        List<WorldText> names = scenery.GetComponentsInChildren<WorldText>(includeInactive: true).ToList();
        Assert.Equal(MapAssetLoader.LoadDefault()!.Cities!.Length, names.Count);
        Assert.All(names, n => Assert.True(n.Halo.A > 0f && n.MinPixelSize >= Theme.MinScreenTextPixels));
        Vector3[] first = scenery.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name.StartsWith("Props_", StringComparison.Ordinal)).SelectMany(r => r.Mesh!.Positions).ToArray();
        // Without this, two maps with no props at all would count as equal below.
        Assert.NotEmpty(first);

        using var again = new MainMapRig().Load();
        SceneObject other = again.World.FindComponent<StatesManager>()!.SceneObject.Node.Find("Scenery")!.SceneObject;
        Vector3[] second = other.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.SceneObject.Name.StartsWith("Props_", StringComparison.Ordinal)).SelectMany(r => r.Mesh!.Positions).ToArray();
        // Compares the positions in sequence, so the same props built in another order would fail
        // as well.
        Assert.Equal(first, second);
    }
}
