/*
 * Checks the level Main as it is built and the ways into it. The larger tests go through
 * MainMapRig, whose Load builds the level on the shipped map and runs one frame; they compare the
 * result with the map asset, click a state open and measure allocations. The others need a missing
 * map, the start-up level or a setting, so they build their own HeadlessHost, and they clear the
 * static ActionManager channels themselves at the start and the end.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

public sealed class MainLevelTests
{
    [Fact]
    public void MainHoldsTheManagersTheFlowAndTheMapOfTheAsset()
    {
        using var rig = new MainMapRig().Load();
        // Loaded here for the expected values, so that counts and prices follow the asset instead
        // of being written out.
        MapAsset map = MapAssetLoader.LoadDefault()!;
        World world = rig.World;

        VornManagers managers = VornManagers.Instance;
        Assert.NotNull(managers.DataManager);
        Assert.NotNull(managers.PoolManager);
        Assert.NotNull(managers.LevelManager);
        Assert.NotNull(managers.SpriteManager);
        Assert.NotNull(managers.MaterialManager);
        Assert.NotNull(managers.ParticleManager);
        Assert.NotNull(world.FindComponent<GameManager>());
        Assert.NotNull(world.FindComponent<LevelController>()!.statesManager);
        Camera ui = ObjectManager.Instance.OrthoCamera!;
        Assert.True(ui.Orthographic);
        // Single throws on none and on two, so this also proves that exactly one of the cameras
        // found is marked main.
        Assert.Same(world.Cameras.Main, world.FindComponents<Camera>().Single(c => c.IsMain));

        StatesManager manager = rig.Manager;
        // Sequences are compared in order, so these three checks pair up by position: the first
        // country is open from the start, the others have to be bought.
        Assert.Equal(new[] { CountryType.USA, CountryType.Canada, CountryType.Mexico }, manager.countries.Select(c => c.CountryData.countryType));
        Assert.Equal(new[] { true, false, false }, manager.countries.Select(c => c.CountryData.activated));
        Assert.Equal(map.Countries.Select(c => c.UnlockPrice), manager.countries.Select(c => c.openPrice));
        foreach (CountryController country in manager.countries.Skip(1))
        {
            Assert.True(country.closeStatesParent!.ActiveSelf);
            Assert.False(country.openStatesParent!.ActiveSelf);
            Assert.NotNull(country.countryOpenButton);
            Assert.Equal(country.CountryData.countryType.ToString(), country.countryNameText!.Text);
            Assert.Equal(country.openPrice.ToMoney(true), country.countryPriceText!.Text);
        }
        // The manager lists the states of the open country alone, while the search below counts
        // those of the whole map, inactive ones included.
        Assert.Equal(map.Countries[0].States.Length, manager.States.Count);

        List<StateController> all = world.FindComponents<StateController>(includeInactive: true);
        Assert.Equal(map.States.Length, all.Count);
        foreach (StateController s in all)
        {
            var surface = s.GetComponent<PolygonPrismCollider>();
            Assert.NotNull(surface);
            Assert.True(surface!.IsUsable, s.stateName + " has an unusable surface");
            Assert.Equal(Layers.State, s.SceneObject.Layer);
            Assert.NotNull(s.closeState?.GetComponent<MeshRenderer>());
            Assert.All(s.stateNameTexts, t => Assert.Equal(s.stateName.ToDescription(), t.Text));
            Assert.NotNull(s.priceText);
            // The enum value serves as the index into map.States, so StateName must keep the order
            // of the asset.
            Assert.Equal(map.States[(int)s.stateName].BuildingPoint is not null, s.CanSpawnBuilding);
            Assert.Equal(map.States[(int)s.stateName].Neighbors.Length, s.neighbors.Count);
        }

        List<StatePoint> points = world.FindComponents<StatePoint>(includeInactive: true);
        Assert.Equal(map.RoadPoints.Length, points.Count);
        Assert.All(points, p => Assert.Equal(Layers.RoadPoint, p.SceneObject.Layer));
        Assert.All(points, p => Assert.NotNull(p.GetComponent<SphereCollider>()));
        Assert.Equal(map.RoadSurfaces.Length, world.FindComponents<BoxCollider>().Count(b => b.SceneObject.Layer == Layers.Road));

        CameraMovement movement = world.MainCamera!.SceneObject.GetComponent<CameraMovement>()!;
        // The asset's values need the loader's Ground and World conversions before they can be
        // compared with the camera's.
        Assert.Equal(MapAssetLoader.Ground(map.Camera.HorizontalClamp), movement.horizontalClampValues);
        Assert.Equal(MapAssetLoader.Ground(map.Camera.VerticalClamp), movement.verticalClampValues);
        Assert.Equal(MapAssetLoader.World(map.Camera.Standart.Position), movement.cameraAxes.Single(a => a.axisType == CameraAxisType.Standart).position);
        Assert.NotNull(world.FindComponent<InputController>());
        Assert.NotNull(world.FindComponent<CPIMouseFollower>());
        Assert.NotNull(world.FindComponent<CanvasManager>());

        SceneObject roads = manager.roads!;
        Assert.Single(roads.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    [Fact]
    public void ANewPlayerClicksAStateInTheWindowAndItOpens()
    {
        using var rig = new MainMapRig().Load();
        rig.Seconds(4f); // the loading screen fills and the game starts
        Assert.True(GameManager.Instance.ExecuteGame);
        Camera camera = rig.World.MainCamera!;
        var centre = new System.Numerics.Vector2(rig.World.Screen.Width / 2f, rig.World.Screen.Height / 2f);
        // The mask 1 << Layers.State lets the ray hit states alone, so it tells which state lies
        // under the middle before the click is made.
        Assert.True(rig.World.Physics.Raycast(camera.ScreenPointToRay(centre), out RaycastHit hit, float.PositiveInfinity, 1 << Layers.State));
        StateController under = hit.SceneObject.GetComponentInParent<StateController>()!;

        rig.Host.Click(centre);
        rig.Host.Step();

        Assert.True(under.ActiveState);
        Assert.Equal(under.stateName, rig.MapData.mainState);
        rig.Seconds(1f);
        // The clicked state plus the neighbour that opens free within the second; money still at
        // zero shows that neither was charged.
        Assert.Equal(2, rig.MapData.activeStates.Count);
        Assert.Equal(0f, rig.Money);
    }

    [Fact]
    public void TheRunningMapAllocatesNothingFrameByFrame()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(500f, StateName.Ohio, StateName.Indiana)).Load();
        rig.Seconds(5f); // loaded, the camera over the main state, every tween done
        var over = new System.Numerics.Vector2(rig.World.Screen.Width / 2f, rig.World.Screen.Height / 2f);
        rig.Host.PointerMove(over);
        // Lets whatever the pointer's arrival sets off settle before the count starts.
        rig.Host.Run(30);

        // The counter covers the current thread alone, so it sees what Run allocates on the test's
        // own thread. It is read again while the assert's arguments are worked out, before the
        // assert itself can allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Run(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void WithoutItsMapMainIsBuiltWithoutTheMapAndSaysSo()
    {
        ActionManager.ClearActionManagerData();
        var host = new HeadlessHost();
        // Puts a builder that passes null for the map under Main's usual name, in place of
        // MainLevel.Register.
        host.World.Levels.Register(MainLevel.Name, w => MainLevel.Build(w, null));
        using LogCapture log = Log.Capture();

        // The log capture must be open before the level loads, or an error raised during the build
        // would be missed.
        host.World.LoadLevelNow(MainLevel.Name);
        host.Run(10);

        Assert.Null(host.World.FindComponent<StatesManager>());
        Assert.NotNull(host.World.FindComponent<VornManagers>());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("without its map"));
        ActionManager.ClearActionManagerData();
    }

    [Fact]
    public void TheStartUpLevelHandsOverToMain()
    {
        ActionManager.ClearActionManagerData();
        var host = new HeadlessHost();
        StartupLevel.Register(host.World);
        MainLevel.Register(host.World);
        host.World.LoadLevelNow(StartupLevel.Name);
        // Main is not loaded by hand: the start-up level gets up to 600 frames to do it.
        Assert.True(host.RunUntil(() => host.World.CurrentLevel == MainLevel.Name, 600));
        host.Run(2);
        Assert.NotEmpty(host.World.FindComponent<StatesManager>()!.States);
        ActionManager.ClearActionManagerData();
    }

    [Fact]
    public void TheGrantedMoneyArrivesOncePerRunThroughTheMoneyPath()
    {
        ActionManager.ClearActionManagerData();
        var settings = new DictionarySettings();
        settings.Set(MoneyGrant.SettingKey, "2500");
        var host = new HeadlessHost(new World(PlatformServices.Headless(settings)));
        MainLevel.Register(host.World);
        var raised = new List<float>();
        // Subscribed after the clearing and before the level loads, or the raise that brings the
        // grant would be missed.
        ActionManager.SetMoney += raised.Add;

        host.World.LoadLevelNow(MainLevel.Name);
        host.Run(30);
        Assert.Equal(new[] { 2500f }, raised);
        Assert.Equal(2500f, ActionManager.GameData.Raise()!.playerData.playerMoney, 0.01f);

        // The balance has to stay at 2500 across the restart; a second grant would make it 5000.
        GameManager.Instance.RestartLevel();
        host.Run(30);
        Assert.Equal(2500f, ActionManager.GameData.Raise()!.playerData.playerMoney, 0.01f);
        ActionManager.ClearActionManagerData();
    }
}
