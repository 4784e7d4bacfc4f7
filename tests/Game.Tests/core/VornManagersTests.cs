/*
 * Checks how the VornManagers registry comes to life with a level and fills itself with manager
 * assets from the resource store. Most of the setup goes through CoreLevel, whose optional extra
 * step can change the scene before the creation steps run. Once loaded, the registry is reached
 * through the static Instance, and its effects are read from the display service, the resource
 * store and the log. Dispose clears the static event data after each test.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class VornManagersTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void CreationFixesTheFrameRateKeepsTheScreenAwakeAndLoadsEveryManagerInTableOrder()
    {
        // The level is built but not yet loaded, so the factories and display values below are in
        // place before the registry is created.
        var level = new CoreLevel();
        var loaded = new List<string>();
        // The factory notes its path when it runs, so the list shows both the order of loading and
        // that no asset was made twice.
        void Track<T>(string path) where T : SettingsAsset, new() => level.World.Resources.Register(path, () => { loaded.Add(path); return new T(); });
        Track<DataManager>(VornManagers.DataManagerPath);
        Track<PoolManager>(VornManagers.PoolManagerPath);
        Track<LevelManager>(VornManagers.LevelManagerPath);
        Track<PrefabManager>(VornManagers.PrefabManagerPath);
        Track<SpriteManager>(VornManagers.SpriteManagerPath);
        Track<MaterialManager>(VornManagers.MaterialManagerPath);
        Track<ParticleManager>(VornManagers.ParticleManagerPath);
        // The display starts with the opposite values, so the checks below can pass only if
        // creation changed them.
        level.World.Services.Display.TargetFrameRate = 30;
        level.World.Services.Display.KeepScreenAwake = false;

        level.Load();
        VornManagers registry = VornManagers.Instance;

        Assert.Equal(60, level.World.Services.Display.TargetFrameRate);
        Assert.True(level.World.Services.Display.KeepScreenAwake);
        // The paths are spelled out here rather than taken from the constants, so a changed
        // constant fails the test instead of silently no longer matching the assets.
        Assert.Equal(
            ["Managers/DataManager", "Managers/PoolManager", "Managers/LevelManager", "Managers/PrefabManager",
             "Managers/SpriteManager", "Managers/MaterialManager", "Managers/ParticleManager"],
            loaded);
        ResourceStore r = level.World.Resources;
        // The store hands back the instance it has already made, so identity shows that the
        // registry holds the shared asset and not a copy. These loads come after the order check
        // and can't disturb it.
        Assert.Same(r.Load<DataManager>("Managers/DataManager"), registry.DataManager);
        Assert.Same(r.Load<PoolManager>("Managers/PoolManager"), registry.PoolManager);
        Assert.Same(r.Load<LevelManager>("Managers/LevelManager"), registry.LevelManager);
        Assert.Same(r.Load<PrefabManager>("Managers/PrefabManager"), registry.PrefabManager);
        Assert.Same(r.Load<SpriteManager>("Managers/SpriteManager"), registry.SpriteManager);
        Assert.Same(r.Load<MaterialManager>("Managers/MaterialManager"), registry.MaterialManager);
        Assert.Same(r.Load<ParticleManager>("Managers/ParticleManager"), registry.ParticleManager);
    }

    [Fact]
    public void AManagerSetOnTheObjectIsKept()
    {
        var own = new PrefabManager();
        // The extra step runs after the registry's object exists and before any creation step.
        var level = new CoreLevel(w => w.Find("Managers")!.GetComponent<VornManagers>()!.prefabManger = own).Load();

        Assert.Same(own, VornManagers.Instance.PrefabManager);
        // The store's own asset is a different object, so the registry did not replace the manager
        // it was given.
        Assert.NotSame(own, level.World.Resources.Load<PrefabManager>(VornManagers.PrefabManagerPath));
    }

    [Fact]
    public void AMissingManagerIsLoggedAndTheOthersStillLoadAndInitialise()
    {
        using LogCapture log = Log.Capture();
        // Uses a bare host instead of CoreLevel, so that the level, prefab and sprite managers
        // stay unregistered.
        var host = new HeadlessHost();
        World world = host.World;
        world.Resources.Register<DataManager>(VornManagers.DataManagerPath);
        world.Resources.Register<PoolManager>(VornManagers.PoolManagerPath);
        world.Resources.Register<MaterialManager>(VornManagers.MaterialManagerPath);
        world.Resources.Register<ParticleManager>(VornManagers.ParticleManagerPath);
        world.Levels.Register("Main", w => w.CreateObject("Managers").AddComponent<VornManagers>());

        world.LoadLevelNow("Main");
        // Two frames give the registry the chance to initialise with the gaps in place; an
        // exception there would fail the test.
        host.Run(2);

        VornManagers registry = VornManagers.Instance;
        Assert.Null(registry.SpriteManager);
        Assert.Null(registry.LevelManager);
        Assert.NotNull(registry.DataManager);
        // The particle manager comes last in the load order, after the missing ones, so finding it
        // shows that a gap does not stop the loading.
        Assert.NotNull(registry.ParticleManager);
        Assert.True(log.Contains("Managers/SpriteManager"));
        Assert.True(log.Contains("Managers/PrefabManager"));
    }

    /// <summary>
    /// The first registry stays as Instance. The later one removes its whole scene object, not just
    /// its component, so the copy can't be found by name after a frame.
    /// </summary>
    [Fact]
    public void ASecondRegistryDestroysItsOwnObjectAndLoadsNothing()
    {
        var level = new CoreLevel(w => w.CreateObject("Managers (copy)").AddComponent<VornManagers>()).Load();
        level.Host.Step();

        VornManagers first = VornManagers.Instance;
        Assert.Equal("Managers", first.SceneObject.Name);
        Assert.Null(level.World.Find("Managers (copy)"));
        Assert.Single(level.World.FindComponents<VornManagers>());
        Assert.NotNull(first.DataManager);
    }

    [Fact]
    public void PausingLetsTheScreenSleepAndResumingKeepsItAwake()
    {
        var level = new CoreLevel().Load();
        VornManagers registry = VornManagers.Instance;

        // The pause callback is called directly, and the two calls also show that the setting goes
        // both ways.
        registry.OnApplicationPause(true);
        Assert.False(level.World.Services.Display.KeepScreenAwake);
        registry.OnApplicationPause(false);
        Assert.True(level.World.Services.Display.KeepScreenAwake);
    }
}
