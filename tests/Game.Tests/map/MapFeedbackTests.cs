/*
 * Plays the real map through a MainMapRig, mostly from a saved game whose money and owned states
 * are picked to lead to one particular outcome. Pointer input is given in pixels computed from
 * world positions, so the camera has to look at the target before its pixel is taken. Results are
 * read from the toast, the price tags, the tweens, the cover materials and the rig's record of
 * money changes and saves. Frames or seconds must pass between an input and its effects, and the
 * helpers at the end do this for the unlock button.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.map;

/// <summary>What the player sees and hears when the map says no, when a state is hovered, and when a
/// country is unlocked: the real map, clicked in screen pixels.</summary>
public sealed class MapFeedbackTests
{
    /// <summary>
    /// Each value picks both the state to click and the message to expect; the default arms of the
    /// two switches stand for LockedCountry.
    /// </summary>
    public enum Refusal { TooPoor, NoOpenedNeighbour, LockedCountry }

    [Theory]
    [InlineData(Refusal.TooPoor)]
    [InlineData(Refusal.NoOpenedNeighbour)]
    [InlineData(Refusal.LockedCountry)]
    public void EveryRefusedClickOnAStateSaysWhyAndOpensNothing(Refusal refusal)
    {
        // With 100 in hand and Ohio and Indiana owned, Michigan is within reach but too dear,
        // California has no owned neighbour, and Ontario lies in a country still locked.
        using var rig = new MainMapRig(MainMapRig.SavedGame(100f, StateName.Ohio, StateName.Indiana)).Load().StartGame();
        StateController clicked = rig.State(refusal switch
        {
            Refusal.TooPoor => StateName.Michigan,
            Refusal.NoOpenedNeighbour => StateName.California,
            _ => StateName.Ontario,
        });
        // These are taken before the click, because the refusal itself changes the tag's colour
        // and the later checks need its resting look.
        Color priceColor = clicked.priceText!.Color;
        Vector3 tagRest = clicked.priceText.Node.LocalPosition;
        int saves = rig.Saves;
        int sounds = rig.World.Audio.OneShotsStarted;

        rig.ClickState(clicked.stateName);

        Assert.False(clicked.ActiveState);
        Assert.Empty(rig.MoneyRaises);
        Assert.Equal(saves, rig.Saves);
        // The toast names the shortfall and not the price: a price of 500 with 100 in hand would
        // read as the money format of 400.
        Assert.Equal(refusal switch
        {
            Refusal.TooPoor => "Need " + (clicked.StateOpenPrice - 100f).ToMoney(true),
            Refusal.NoOpenedNeighbour => "Buy a neighbouring state first",
            _ => "Unlock Canada first",
        }, Toast.Instance.Text);
        // The refusal buzz, and no other sound.
        Assert.Equal(sounds + 1, rig.World.Audio.OneShotsStarted);

        // Only a price the player cannot pay shakes and flashes its tag, and only for a moment.
        bool shaken = refusal == Refusal.TooPoor;
        // The tween is looked up by the state's own refusal id, so other animations running on the
        // map do not count.
        Assert.Equal(shaken, rig.World.Tweens.IsTweening(clicked.RefusalId));
        Assert.Equal(shaken ? StateController.RefusedPrice : priceColor, clicked.priceText.Color);
        // Runs just past the end of the shake, after which colour and position must be back
        // exactly, with no drift left over.
        rig.Seconds(StateController.RefusalSeconds + 0.05f);
        Assert.Equal(priceColor, clicked.priceText.Color);
        Assert.Equal(tagRest, clicked.priceText.Node.LocalPosition);

        // The toast goes after a while.
        rig.Seconds(Toast.ShowSeconds + 2 * Toast.FadeSeconds + 0.1f);
        Assert.Null(Toast.Instance.Text);
    }

    [Fact]
    public void AToastReplacesTheOneShowingAndStaysItsFullTime()
    {
        using var rig = new MainMapRig().Load().StartGame();
        Toast.Show("First");
        rig.Seconds(1f);
        Toast.Show("Second");
        Assert.Equal("Second", Toast.Instance.Text);
        // The second toast replaced the first after one second. If it had inherited the first
        // one's timer it would run out a second early, before this wait ends.
        rig.Seconds(Toast.ShowSeconds);
        Assert.Equal("Second", Toast.Instance.Text);
        rig.Seconds(0.5f);
        Assert.Null(Toast.Instance.Text);
    }

    [Fact]
    public void ATooPoorClickOnTheUnlockButtonShakesItAndNamesTheMissingAmount()
    {
        // Michigan is owned as well, and the shortfall of 30.0k on top of these 20,000 puts the
        // price of Canada at about 50,000.
        using var rig = new MainMapRig(MainMapRig.SavedGame(20_000f, StateName.Ohio, StateName.Michigan)).Load().StartGame();
        CountryController canada = rig.Country(CountryType.Canada);

        ClickUnlockButton(rig, canada);

        Assert.False(canada.CountryData.activated);
        Assert.Empty(rig.MoneyRaises);
        Assert.Equal("Need $30.0k", Toast.Instance.Text);
        Assert.True(rig.World.Tweens.IsTweening(canada.RefusalId));
    }

    [Fact]
    public void AnUnlockGlidesOverTheCountryLiftsItsLockedLookAndPricesItsBorderStatesAtOnce()
    {
        // 60,000 covers the unlock, and owning Michigan gives Ontario an active neighbour, without
        // which it would show no price even in an open country.
        using var rig = new MainMapRig(MainMapRig.SavedGame(60_000f, StateName.Ohio, StateName.Michigan)).Load().StartGame();
        CountryController canada = rig.Country(CountryType.Canada);
        StateController ontario = rig.State(StateName.Ontario);
        Assert.Contains(rig.State(StateName.Michigan), ontario.neighbors);
        // The renderer is kept and its material read anew after the click, so this check also
        // allows the unlock to replace the material.
        MeshRenderer cover = ontario.closeState!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Theme.Land(CountryType.Canada, locked: true), cover.SharedMaterial!.Color);
        Assert.False(MainMapRig.PriceTagShown(ontario));

        ClickUnlockButton(rig, canada);

        Assert.True(canada.CountryData.activated);
        Assert.Equal("Canada unlocked", Toast.Instance.Text);
        // The last camera target requested is the one that counts. It is checked at once, while
        // the arrival is checked after the glide has had a second to run.
        Assert.Same(canada.countryCentre!.Node, rig.CameraTargets[^1].Target);
        Assert.Equal(Theme.Land(CountryType.Canada, locked: false), cover.SharedMaterial!.Color);
        Assert.True(MainMapRig.PriceTagShown(ontario));
        // A state of the new country bordering none of the player's shows no price.
        Assert.False(MainMapRig.PriceTagShown(rig.State(StateName.Yukon)));

        rig.Seconds(1f);
        Vector3 centre = canada.countryCentre.Node.Position;
        Vector2 middle = new(rig.World.Screen.Width / 2f, rig.World.Screen.Height / 2f);
        Ray ray = rig.World.MainCamera!.ScreenPointToRay(middle);
        // Finds where the view ray meets the ground plane y = 0 by solving origin.Y +
        // t·direction.Y = 0. From a height of 20 with a direction Y of -0.8, t is 20 / 0.8 = 25.
        // The ray must not be level, or the division has no usable result.
        Vector3 seen = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Z), new Vector2(centre.X, centre.Z)) < 1f, $"looking at {seen}, the centre is {centre}");
    }

    [Fact]
    public void TheFerryLinesOfALockedCountryShowOnlyFromItsUnlock()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(60_000f, StateName.Ohio, StateName.Michigan)).Load().StartGame();
        CountryController canada = rig.Country(CountryType.Canada);
        SceneObject ferries = canada.openStatesParent!.Node.Find("Ferries")!.SceneObject;
        Assert.False(ferries.ActiveInHierarchy);
        // Makes sure that the hidden mesh does hold ferry lines, since hiding an empty one would
        // prove nothing.
        Assert.Contains(Theme.Ferry, ferries.GetComponent<MeshRenderer>()!.Mesh!.Colors!);
        // The network drawn from the start keeps only the ferries of the USA (one in Michigan): none
        // of its ferry vertices comes near a Canadian road point.
        Mesh network = rig.Manager.roads!.GetComponent<MeshRenderer>()!.Mesh!;
        Vector3[] canadian = canada.StatePoints.Select(p => p.Node.Position).ToArray();
        for (int v = 0; v < network.VertexCount; v++)
        {
            // Vertex colour is what tells a ferry from a road in the combined network mesh.
            if (network.Colors![v] != Theme.Ferry) continue;
            Vector3 at = network.Positions[v];
            // Distance is measured over the ground in X and Z, so a difference in height between
            // the lines and the road points does not matter.
            Assert.True(canadian.Min(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z))) > 2f, $"a ferry at {at} is drawn over the sea by Canada");
        }

        ClickUnlockButton(rig, canada);
        Assert.True(ferries.ActiveInHierarchy);
    }

    [Fact]
    public void ADragThatBeginsOnTheUnlockButtonUnlocksNothing()
    {
        // The money would suffice for the unlock, so only the drag can be what prevents it.
        using var rig = new MainMapRig(MainMapRig.SavedGame(60_000f, StateName.Ohio, StateName.Michigan)).Load().StartGame();
        CountryController canada = rig.Country(CountryType.Canada);
        Vector2 onButton = UnlockButtonPixel(rig, canada);

        rig.Host.PointerPress(onButton);
        rig.Host.Step();
        // Ten moves of 4 pixels, each followed by a frame, carry the pointer 40 pixels in all, so
        // the game sees a gradual drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            rig.Host.PointerMove(onButton + new Vector2(4f * i, 0f));
            rig.Host.Step();
        }
        // Back over the button, which the map has carried along: still a drag.
        rig.Host.PointerRelease(UnlockButtonPixel(rig, canada, look: false));
        rig.Host.Step();
        rig.Host.Step();

        Assert.False(canada.CountryData.activated);
        Assert.Empty(rig.MoneyRaises);
    }

    [Fact]
    public void TwoQuickFlicksOverAStateBuyNothing()
    {
        // Missouri borders the owned states and a million is in hand, so a plain click could buy
        // it and a refusal for other reasons is ruled out.
        using var rig = new MainMapRig(MainMapRig.SavedGame(1e6f, StateName.Kansas, StateName.Nebraska)).Load().StartGame();
        StateController missouri = rig.State(StateName.Missouri);
        rig.LookAt(missouri.Node);
        for (int flick = 0; flick < 2; flick++)
        {
            // Taken again for each flick, because the first one may have moved the map and the
            // state is then drawn at another pixel.
            Vector2 at = rig.Pixel(missouri.Node.Position);
            rig.Host.PointerPress(at);
            rig.Host.Step();
            // The first move is 15 pixels long (12 and 9 across and down), and the release comes a
            // further way off, so each press ends away from where it began.
            rig.Host.PointerMove(at + new Vector2(12f, -9f));
            rig.Host.Step();
            rig.Host.PointerRelease(at + new Vector2(30f, -20f));
            rig.Host.Step();
            rig.Seconds(0.5f);
        }
        Assert.False(missouri.ActiveState);
        Assert.Empty(rig.MoneyRaises);
    }

    [Fact]
    public void HoveringAStateLightsUpWhatCanBeBoughtAndNamesWhatIsHeld()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(100f, StateName.Ohio, StateName.Indiana)).Load().StartGame();
        StateHover hover = rig.World.FindComponent<StateHover>()!;
        StateController michigan = rig.State(StateName.Michigan), ohio = rig.State(StateName.Ohio);
        MeshRenderer cover = michigan.closeState!.GetComponent<MeshRenderer>()!;
        // Hovering puts a different material on the renderer, so the cover's own one is remembered
        // here to check that the same object returns when the pointer leaves.
        Material own = cover.SharedMaterial!;

        rig.LookAt(michigan.Node);
        rig.Host.PointerMove(rig.Pixel(michigan.Node.Position));
        rig.Host.Step();
        Assert.Same(michigan, hover.Hovered);
        Assert.Equal("Michigan · " + michigan.StateOpenPrice.ToMoney(true), hover.Text);
        Assert.NotSame(own, cover.SharedMaterial);
        Assert.True(cover.SharedMaterial!.Color.R > own.Color.R);

        rig.Host.PointerMove(rig.Pixel(ohio.Node.Position));
        rig.Host.Step();
        Assert.Equal("Ohio", hover.Text);
        Assert.Same(own, cover.SharedMaterial);

        // A state that cannot be bought yet is named but not lit.
        StateController california = rig.State(StateName.California);
        rig.LookAt(california.Node);
        rig.Host.PointerMove(rig.Pixel(california.Node.Position));
        rig.Host.Step();
        Assert.Equal("California", hover.Text);
        Assert.Same(california.CoverMaterial ?? california.closeState!.GetComponent<MeshRenderer>()!.SharedMaterial, california.closeState!.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Pressed, the pointer hovers nothing.
        rig.Host.PointerPress(rig.Pixel(california.Node.Position));
        rig.Host.Step();
        Assert.Null(hover.Hovered);
        Assert.Null(hover.Text);
    }

    [Fact]
    public void TheFreeNeighbourShowsNoPriceTagWhileItsCoverCloses()
    {
        using var rig = new MainMapRig().Load();
        rig.Tap(StateName.Texas);
        StateController? neighbour = null;
        for (int frame = 0; frame < 120; frame++)
        {
            // The neighbour is given some frames after the tap, so the loop waits for a second
            // entry in Actived and from that frame on checks its tag every frame.
            rig.Host.Step();
            neighbour ??= rig.Actived.Count >= 2 ? rig.Actived[1] : null;
            if (neighbour is not null) Assert.False(MainMapRig.PriceTagShown(neighbour), $"frame {frame}");
        }
        // If no neighbour had been activated within the 120 frames, the check in the loop would
        // never have run.
        Assert.NotNull(neighbour);
        // Another neighbour of Texas does show its price, so the missing tag is particular to the
        // free one and not a sign that tags are off altogether.
        Assert.True(rig.State(StateName.Texas).neighbors.Exists(n => n != neighbour && MainMapRig.PriceTagShown(n)));
    }

    /// <summary>
    /// Pass look: false in the middle of a drag: turning the camera there would undo the movement
    /// being tested. The centre of the button's root canvas stands for the button, so the button
    /// has to cover that point.
    /// </summary>
    private static Vector2 UnlockButtonPixel(MainMapRig rig, CountryController country, bool look = true)
    {
        if (look) rig.LookAt(country.closeStatesParent!.Node);
        Canvas canvas = Canvas.RootOf(country.countryOpenButton!.SceneObject)!;
        return rig.Pixel(canvas.Node.Position);
    }

    private static void ClickUnlockButton(MainMapRig rig, CountryController country)
    {
        rig.Host.Click(UnlockButtonPixel(rig, country));
        // One more frame after the click lets its effects take hold before the caller's
        // assertions.
        rig.Host.Step();
    }
}
