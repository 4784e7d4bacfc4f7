/*
 * Exercises the main map: choosing a first state, buying bordering states, unlocking a country and
 * restoring a saved game. Each test loads a MainMapRig, from a save or as a new game, then taps
 * states or clicks buttons and advances simulated time, because road fades, neighbour openings and
 * money counting end some time after the input. The rig records raised events in lists and
 * counters such as MoneyRaises, CamFows and SpawnNewVehicles, and the tests compare these with the
 * state objects and the map data.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.map;

public sealed class StatesManagerTests
{
    /// <summary>
    /// Price of the state ranked nearest to the main state: 250 × 1.175 to the power 1 = 293.75.
    /// </summary>
    private const float Nearest = 293.75f;

    /// <summary>
    /// Maine is the tight case: one neighbour qualifies for the free opening, so a pick that
    /// ignored country locks could show up here.
    /// </summary>
    [Theory]
    [InlineData(StateName.Kansas)]
    [InlineData(StateName.Florida)]
    [InlineData(StateName.Maine)] // its only other neighbour is in a locked country
    [InlineData(StateName.Washington_DC)]
    public void ANewGameOpensTheFirstChoiceFreeThenOneNeighbourThenPrices(StateName first)
    {
        using var rig = new MainMapRig().Load();
        StateController main = rig.State(first);
        // The list grows with each raise: 80 on loading a new game, then 60 after the first
        // choice, so the later comparison covers order as well as values.
        Assert.Equal(new[] { 80f }, rig.CamFows);
        Assert.Equal(StateName.Empty_Default, rig.MapData.mainState);
        Assert.All(rig.Manager.States, s => Assert.False(MainMapRig.PriceTagShown(s)));
        rig.Seconds(0.6f); // past the first purchasability check and the hidden roads
        Assert.False(rig.Manager.roads!.ActiveSelf);

        rig.Tap(first);

        Assert.True(main.ActiveState);
        Assert.Equal(first, rig.MapData.mainState);
        Assert.Equal(new[] { 80f, 60f }, rig.CamFows);
        Assert.Equal(new[] { false }, rig.Choisings);
        // The first state is free, so choosing it raises no money change. The same check after the
        // neighbour opens shows that one is free too.
        Assert.Empty(rig.MoneyRaises);
        Assert.Equal(0, rig.SpawnNewVehicles);
        Assert.True(rig.Manager.roads!.ActiveSelf);
        SceneObject building = Assert.Single(main.stateBuildingPoint!.Node.Children).SceneObject;
        Assert.Equal("CompanyBuilding", building.Name);
        Assert.Equal(new Vector3(1.5f), building.Node.LocalScale);

        rig.Seconds(0.2f); // the roads are still fading in: no neighbour yet
        Assert.Single(rig.MapData.activeStates);
        // With the 0.2 s above this makes 0.3 s after the tap, by which time the neighbour must be
        // open.
        rig.Seconds(0.1f);

        // Assert.Single fails on two matches as well as on none, so exactly one state besides the
        // main one may be open.
        StateController neighbour = Assert.Single(rig.Manager.States, s => s.ActiveState && s != main);
        Assert.Contains(neighbour, main.neighbors);
        Assert.Equal(new[] { first, neighbour.stateName }, rig.MapData.activeStates);
        Assert.Equal(1, rig.SpawnNewVehicles);
        Assert.Empty(rig.MoneyRaises);
        Assert.Equal(0f, rig.Money);
        Assert.Equal(Nearest, rig.Ranked(main)[0].StateOpenPrice);
        MeshRenderer roads = rig.Manager.roads!.GetComponent<MeshRenderer>()!;
        // Once the fade is over the renderer must draw with a material it does not own, at full
        // alpha.
        Assert.False(roads.HasOwnMaterial);
        Assert.Equal(1f, roads.DrawnMaterial.Alpha);

        rig.Seconds(1f);
        Assert.Equal(1, rig.SpawnNewVehicles);
        // A closed state shows its price exactly when an active neighbour is itself in
        // Manager.States. States of a locked country join that list on unlocking, so they are not
        // covered by this loop.
        Assert.All(rig.Manager.States.Where(s => !s.ActiveState),
            s => Assert.Equal(s.neighbors.Any(n => n.ActiveState && rig.Manager.States.Contains(n)), MainMapRig.PriceTagShown(s)));
    }

    [Fact]
    public void PricesGrowByDistanceRankFromTheMainStateAndStayWhenMoreStatesOpen()
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Kansas);
        List<StateController> ranked = rig.Ranked(rig.State(StateName.Kansas));
        // Ranked leaves out the main state itself, hence one fewer than the manager holds.
        Assert.Equal(rig.Manager.States.Count - 1, ranked.Count);
        // Rank k starts at 1, so even the nearest state carries one factor: k = 1 gives 293.75, k
        // = 2 gives 345.156 and k = 3 gives 405.559. The expected value is worked out in float,
        // which is why exact equality can be asked for.
        for (int k = 1; k <= ranked.Count; k++) Assert.Equal(250f * MathF.Pow(1.175f, k), ranked[k - 1].StateOpenPrice);
        Assert.Equal(345.156f, ranked[1].StateOpenPrice, 0.01f);
        Assert.Equal(405.559f, ranked[2].StateOpenPrice, 0.01f);
        Assert.Equal("$293.8", ranked[0].priceText!.Text);

        StateController buy = rig.Manager.States.First(s => !s.ActiveState && s.CanOpenState());
        // Prices are captured in list order and compared position by position, so the check also
        // fails if a purchase reorders or extends Manager.States.
        float[] before = rig.Manager.States.Select(s => s.StateOpenPrice).ToArray();
        rig.Money = buy.StateOpenPrice;
        rig.Tap(buy.stateName);
        rig.Seconds(1f);
        Assert.True(buy.ActiveState);
        Assert.Equal(before, rig.Manager.States.Select(s => s.StateOpenPrice).ToArray());
    }

    /// <summary>
    /// The first value is added to the price to form the player's money: 0 is the exact price,
    /// -0.01 is a cent short and 120 leaves change.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.01f, false)]
    [InlineData(120f, true)]
    public void AStateBorderingAnOpenedOneIsBoughtWhenTheMoneyCoversThePrice(float extra, bool opens)
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Kansas);
        StateController target = rig.Manager.States.First(s => !s.ActiveState && s.CanOpenState());
        float price = target.StateOpenPrice;
        rig.Money = price + extra;
        // Counted before the tap, so that earlier saves are not mistaken for the one the purchase
        // must cause.
        int saves = rig.Saves;

        rig.Tap(target.stateName);
        rig.Seconds(1f);

        Assert.Equal(opens, target.ActiveState);
        // A purchase is announced as a single negative change of the full price; a refused one
        // raises nothing.
        Assert.Equal(opens ? new[] { -price } : [], rig.MoneyRaises);
        // Exactly the price buys and leaves nothing; a cent short leaves the money untouched.
        Assert.Equal(opens ? extra : price + extra, rig.Money, 0.001f);
        // The tolerance above would let a tiny remainder through, so the exact-price case must
        // also reach a true zero.
        if (extra == 0f) Assert.Equal(0f, rig.Money);
        Assert.Equal(opens, rig.MapData.activeStates.Contains(target.stateName));
        if (opens)
        {
            Assert.True(rig.Saves > saves);
            Assert.False(target.closeState!.ActiveSelf);
            Assert.True(target.openStateCanvas!.ActiveSelf);
            Assert.Contains("checkpoint:New State Activated!", ((MemoryAnalyticsSink)rig.Services.Analytics).Events);
            Assert.Contains(rig.CameraTargets, t => t.Target == target.Node && t.Axis == CameraAxisType.Standart);
        }
    }

    [Fact]
    public void AStateWithNoOpenedNeighbourIsNeverForSale()
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.California);
        StateController far = rig.State(StateName.Maine);
        // A billion rules out the price as the cause of the refusal, leaving the missing opened
        // neighbour.
        rig.Money = 1e9f;

        Assert.False(far.CanOpenState());
        Assert.False(MainMapRig.PriceTagShown(far));
        rig.Tap(StateName.Maine);
        rig.Seconds(1f);

        Assert.False(far.ActiveState);
        Assert.Empty(rig.MoneyRaises);
        Assert.Equal(1e9f, rig.Money);
    }

    [Fact]
    public void AStateOfALockedCountryIsNotForSaleEvenBesideAnOpenedState()
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Washington);
        StateController bc = rig.State(StateName.BritishColumbia);
        // Confirms the setup: Washington is open and borders BritishColumbia, so what keeps the
        // latter closed is its locked country and not a missing neighbour.
        Assert.Contains(rig.State(StateName.Washington), bc.neighbors);
        rig.Money = 1e9f;

        Assert.False(bc.CanOpenState());
        Assert.False(MainMapRig.PriceTagShown(bc));
        rig.Tap(StateName.BritishColumbia);
        rig.Seconds(1f);
        Assert.False(bc.ActiveState);
        Assert.Empty(rig.MoneyRaises);
    }

    [Fact]
    public void ATapOnALockedCountryIsNotAFirstChoice()
    {
        using var rig = new MainMapRig().Load();
        // The game is still waiting for a first choice here. A tap in a locked country must not
        // use it up, so mainState stays Empty_Default and no state is recorded as active.
        rig.Tap(StateName.Ontario);
        rig.Seconds(1f);
        Assert.False(rig.State(StateName.Ontario).ActiveState);
        Assert.Equal(StateName.Empty_Default, rig.MapData.mainState);
        Assert.Empty(rig.MapData.activeStates);
    }

    [Fact]
    public void RandomStatesAreOpenedStatesOtherThanTheOneAsked()
    {
        // With one opened state, excluding it leaves no candidate and the answer is null, while
        // passing null excludes nothing and gives Ohio. The block disposes this rig before the
        // next one loads, as both are asked through the static ActionManager.
        using (var one = new MainMapRig(MainMapRig.SavedGame(0, StateName.Ohio)).Load())
        {
            Assert.Null(one.Manager.OnGetRandomState(one.State(StateName.Ohio)));
            Assert.Equal(one.State(StateName.Ohio), ActionManager.GetRandomState.Raise(null));
        }

        using var rig = new MainMapRig(MainMapRig.SavedGame(0, StateName.Ohio, StateName.Indiana)).Load();
        StateController a = rig.State(StateName.Ohio), b = rig.State(StateName.Indiana);
        // Excluding one of two opened states leaves a single candidate, so the answer is fixed.
        // Fifty repeats would expose a draw that sometimes returns the state that asked.
        for (int i = 0; i < 50; i++)
        {
            Assert.Same(b, ActionManager.GetRandomState.Raise(a));
            Assert.Same(a, ActionManager.GetRandomState.Raise(b));
        }
        var seen = new HashSet<StateController?>();
        // Texas is not opened, so both opened states stay in the draw. If the draw is even, 200
        // tries practically cannot miss one, and the set comparison also rejects null or a closed
        // state.
        for (int i = 0; i < 200; i++) seen.Add(ActionManager.GetRandomState.Raise(rig.State(StateName.Texas)));
        Assert.Equal(new HashSet<StateController?> { a, b }, seen);
    }

    [Fact]
    public void BeforeTheFirstChoiceThereIsNoMainOrRandomState()
    {
        using var rig = new MainMapRig().Load();
        // Both requests must answer null rather than fail while mainState is still Empty_Default.
        Assert.Null(ActionManager.GetMainState.Raise());
        Assert.Null(ActionManager.GetRandomState.Raise(null));
    }

    [Fact]
    public void AReturningPlayerFindsFiveOpenedStatesTheBuildingAndTheCamera()
    {
        StateName[] opened = [StateName.Ohio, StateName.Indiana, StateName.Michigan, StateName.Pennsylvania, StateName.Kentucky];
        using var rig = new MainMapRig(MainMapRig.SavedGame(1000f, opened)).Load();
        StateController main = rig.State(StateName.Ohio);

        Assert.Equal(5, rig.Actived.Count);
        // The opening events are compared as a set, which leaves their order free, whereas the
        // saved activeStates list below must keep its order.
        Assert.Equal(opened.ToHashSet(), rig.Actived.Select(s => s.stateName).ToHashSet());
        Assert.Equal(5, rig.SpawnNewVehicles);
        Assert.Equal(opened, rig.MapData.activeStates);
        Assert.Equal(new[] { (main.Node, CameraAxisType.Standart) }, rig.CameraTargets.Select(t => (t.Target!, t.Axis)));
        // A new game raises 80 and then 60 here; a returning player gets neither.
        Assert.Empty(rig.CamFows);
        Assert.Same(main, ActionManager.GetMainState.Raise());

        SceneObject building = Assert.Single(main.stateBuildingPoint!.Node.Children).SceneObject;
        Assert.Equal("CompanyBuilding", building.Name);
        Assert.Equal(new Vector3(1.5f), building.Node.LocalScale);
        foreach (StateName name in opened.Skip(1))
        {
            StateController s = rig.State(name);
            Assert.True(s.ActiveState);
            Assert.False(s.closeState!.ActiveSelf);
            // The company building stands on the main state alone, so the building points of the
            // other four stay empty.
            Assert.Empty(s.stateBuildingPoint!.Node.Children);
        }
        Assert.Equal(Nearest, rig.Ranked(main)[0].StateOpenPrice);
        Assert.True(rig.Manager.roads!.ActiveSelf);
        Assert.Equal(1000f, rig.Money);

        int drawn = rig.Manager.States.Count(s => s.HaveBuilding);
        // Three tenths of the eligible states get a building, rounded down: 25 eligible states
        // would give 7.5, hence 7.
        Assert.Equal((int)MathF.Floor(0.3f * rig.Manager.States.Count(s => s.CanSpawnBuilding)), drawn);
        // Five seconds let the camera end its flight, and the vehicle count must still be one for
        // each opened state.
        rig.Seconds(5f);
        Assert.Equal(5, rig.SpawnNewVehicles);
        // The map camera has flown to the main state: it stands at the map pose's offset from it.
        Vector3 camera = rig.World.MainCamera!.Node.Position;
        Vector3 offset = MapAssetLoader.World(MapAssetLoader.LoadDefault()!.Camera.Standart.Position);
        Assert.Equal(main.Node.Position.X + offset.X, camera.X, 0.5f);
        Assert.Equal(main.Node.Position.Z + offset.Z, camera.Z, 0.5f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.01f, false)]
    public void ACountryUnlockWithTheExactPriceSavesAndContinuesThePriceRanking(float extra, bool unlocks)
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Washington);
        CountryController canada = rig.Country(CountryType.Canada);
        Assert.Equal(50000f, canada.openPrice);
        Assert.Equal("Canada", canada.countryNameText!.Text);
        Assert.Equal("$50.0k", canada.countryPriceText!.Text);
        Assert.True(canada.closeStatesParent!.ActiveSelf);
        int statesBefore = rig.Manager.States.Count;
        // For the failing case this is 50000 - 0.01. Floats near 50000 are about 0.004 apart, so
        // the missing cent survives rounding and the sum stays below the price.
        rig.Money = canada.openPrice + extra;
        rig.MoneyRaises.Clear();

        canada.countryOpenButton!.Click();

        Assert.Equal(unlocks, canada.CountryData.activated);
        // A refused unlock must leave the payments, the state list and the locked display as they
        // were. The checks further down describe a paid unlock, so this case ends here.
        if (!unlocks)
        {
            Assert.Empty(rig.MoneyRaises);
            Assert.Equal(statesBefore, rig.Manager.States.Count);
            Assert.True(canada.closeStatesParent.ActiveSelf);
            return;
        }

        // Saved at once, before the money has even been counted, with the price already paid.
        GameData onDisk = DataManager.CreateSaveFile(rig.Services).ReadToJson(new GameData(), out bool found);
        Assert.True(found);
        Assert.True(onDisk.countryDatas.Single(c => c.countryType == CountryType.Canada).activated);
        Assert.Equal(0f, onDisk.playerData.playerMoney);
        Assert.Equal(new[] { -50000f }, rig.MoneyRaises);
        Assert.False(canada.closeStatesParent.ActiveSelf);
        Assert.True(canada.openStatesParent!.ActiveSelf);
        // The new country's states are appended in their own order behind the existing ones, so
        // earlier positions in the list do not shift.
        Assert.Equal(statesBefore + canada.states.Length, rig.Manager.States.Count);
        Assert.Equal(canada.states, rig.Manager.States.Skip(statesBefore));

        List<StateController> ranked = rig.Ranked(rig.State(StateName.Washington));
        // With the Canadian states included, the prices must still form one unbroken run of powers
        // of 1.175, without a gap or a restart at the border.
        for (int k = 1; k <= ranked.Count; k++) Assert.Equal(250f * MathF.Pow(1.175f, k), ranked[k - 1].StateOpenPrice);

        rig.Seconds(1f);
        Assert.Equal(0f, rig.Money);
        StateController bc = rig.State(StateName.BritishColumbia);
        // Its neighbour Washington was open all along; the unlocked country was the missing
        // condition, and within the second the price tag has followed.
        Assert.True(bc.CanOpenState());
        Assert.True(MainMapRig.PriceTagShown(bc));

        // A second press does nothing.
        rig.Money = 1e6f;
        rig.MoneyRaises.Clear();
        canada.countryOpenButton.Click();
        Assert.Empty(rig.MoneyRaises);
    }

    [Fact]
    public void TheUnlockButtonStandsOnTheMapAndAnswersAPointerClick()
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Texas);
        CountryController mexico = rig.Country(CountryType.Mexico);
        UIButton button = mexico.countryOpenButton!;
        // Once the loading screen is gone, send the map camera over Mexico's locked display.
        rig.Seconds(4f);
        ActionManager.SetCameraTarget.Raise(mexico.closeStatesParent!.Node, CameraAxisType.Standart);
        rig.Seconds(3f);
        Camera camera = rig.World.MainCamera!;
        // Projects the button's root canvas to find where a pointer would have to press. The range
        // checks make sure the click lands on the screen, as it would otherwise test nothing.
        Vector3 screen = camera.WorldToScreenPoint(Canvas.RootOf(button.SceneObject)!.Node.Position);
        Assert.InRange(screen.X, 0, rig.World.Screen.Width);
        Assert.InRange(screen.Y, 0, rig.World.Screen.Height);
        rig.Money = mexico.openPrice;
        rig.Host.Click(new Vector2(screen.X, screen.Y));
        rig.Host.Step();

        Assert.True(mexico.CountryData.activated);
        // MoneyRaises is not cleared in this test, so the last entry is the one that belongs to
        // the unlock.
        Assert.Equal(-75000f, rig.MoneyRaises[^1]);
        // The same press went no further than the button: no state below it was tapped.
        Assert.NotNull(rig.World.FindComponent<InputController>()!.hit.SceneObject.GetComponent<TapShield>());
        // The shield still took the press that unlocked the country and is off one step later. The
        // search must include inactive objects to find it by then.
        rig.Host.Step();
        Assert.False(rig.World.FindComponents<TapShield>(includeInactive: true).Single(t => t.country == mexico).SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnUnlockLinksTheBorderRoadPointsToTheNewCountry()
    {
        using var rig = new MainMapRig().Load().ChooseFirst(StateName.Washington);
        CountryController usa = rig.Country(CountryType.USA), canada = rig.Country(CountryType.Canada);
        var canadian = canada.statePoints.ToHashSet();
        // Fixes the starting point: no road point in the USA leads into Canada yet, which is why
        // the path below is null.
        Assert.DoesNotContain(usa.statePoints, p => p.neighbors.Any(canadian.Contains));
        StatePoint seattle = rig.State(StateName.Washington).stateRoadPoints[0];
        // Ontario may have no road points of its own while Canada is locked, so the country's
        // first point stands in as the destination.
        StatePoint toronto = rig.State(StateName.Ontario).stateRoadPoints.FirstOrDefault() ?? canada.statePoints[0];
        Assert.Null(PathFinder.Instance.GetVehiclePath(seattle, toronto));

        rig.Money = canada.openPrice;
        canada.countryOpenButton!.Click();

        Assert.Contains(usa.statePoints, p => p.neighbors.Any(canadian.Contains));
        Assert.All(canada.states, s => Assert.NotEmpty(s.stateRoadPoints));
        Assert.NotNull(PathFinder.Instance.GetVehiclePath(seattle, toronto));
        // The path finder must hold the points of both countries, none missing and none added
        // twice.
        Assert.Equal(usa.statePoints.Length + canada.statePoints.Length, PathFinder.Instance.roadPoints.Count);
    }

    [Fact]
    public void TheChoosingPulseLoopsOnEveryStateAndStopsAtTheFirstChoice()
    {
        using var rig = new MainMapRig().Load();
        ActionManager.AnyStateChoising.Raise(true);
        StateController kansas = rig.State(StateName.Kansas);
        rig.Seconds(0.1f);
        Assert.True(kansas.closeStateCanvas!.Node.LocalScale.X > 1.01f);
        Assert.True(rig.World.Tweens.IsTweening(kansas.ChoisingId));
        // Still tweening after two more seconds, which shows that the pulse repeats and was not
        // one long swing.
        rig.Seconds(2f);
        Assert.True(rig.World.Tweens.IsTweening(kansas.ChoisingId));

        // A second start does not stack a second pulse.
        ActionManager.AnyStateChoising.Raise(true);
        // Samples the scale on each of 90 steps, since a single reading could fall anywhere in the
        // pulse and miss its peak.
        float highest = 0f;
        for (int i = 0; i < 90; i++)
        {
            rig.Host.Step();
            highest = MathF.Max(highest, kansas.closeStateCanvas.Node.LocalScale.X);
        }
        // The lower bound shows the pulse still swings after the second start, the upper one that
        // two pulses did not add up. The extra 0.0001 allows for rounding.
        Assert.InRange(highest, 1.15f, 1.2001f);

        rig.Tap(StateName.Ohio);
        // The tween must be gone right after the tap, while the scale gets 0.3 s to settle back to
        // 1.
        Assert.False(rig.World.Tweens.IsTweening(kansas.ChoisingId));
        rig.Seconds(0.3f);
        Assert.Equal(1f, kansas.closeStateCanvas.Node.LocalScale.X, 0.0001f);
    }
}
