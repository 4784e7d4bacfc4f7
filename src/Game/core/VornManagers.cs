using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The manager registry of the level "Main": fixes the frame rate, keeps the screen awake, loads the
/// seven settings-asset managers and brings them up in order, then has the data manager announce the
/// saved game before its first frame. It also runs the delayed calls of <see cref="Run"/>.
/// </summary>
public sealed class VornManagers : MonoSingleton<VornManagers>
{
    public const int TargetFrameRate = 60;

    public const string DataManagerPath = "Managers/DataManager";
    public const string PoolManagerPath = "Managers/PoolManager";
    public const string LevelManagerPath = "Managers/LevelManager";
    public const string PrefabManagerPath = "Managers/PrefabManager";
    public const string SpriteManagerPath = "Managers/SpriteManager";
    public const string MaterialManagerPath = "Managers/MaterialManager";
    public const string ParticleManagerPath = "Managers/ParticleManager";

    // Filled per scene object or, when left empty, loaded from the resource paths above.
    public DataManager? dataManager;
    public PoolManager? poolManager;
    public LevelManager? levelManager;
    public PrefabManager? prefabManger;
    public SpriteManager? spriteManager;
    public MaterialManager? materialManager;
    public ParticleManager? particleManager;

    // A missing asset is reported by the resource store and leaves its property empty.
    public DataManager? DataManager => dataManager;
    public PoolManager? PoolManager => poolManager;
    public LevelManager? LevelManager => levelManager;
    public PrefabManager? PrefabManager => prefabManger;
    public SpriteManager? SpriteManager => spriteManager;
    public MaterialManager? MaterialManager => materialManager;
    public ParticleManager? ParticleManager => particleManager;

    /// <summary>Registers the default manager type at every manager path that has nothing yet: for level
    /// builders and tests that do not configure their own assets.</summary>
    public static void RegisterManagerAssets(ResourceStore resources)
    {
        RegisterIfMissing<DataManager>(resources, DataManagerPath);
        RegisterIfMissing<PoolManager>(resources, PoolManagerPath);
        RegisterIfMissing<LevelManager>(resources, LevelManagerPath);
        RegisterIfMissing<PrefabManager>(resources, PrefabManagerPath);
        RegisterIfMissing<SpriteManager>(resources, SpriteManagerPath);
        RegisterIfMissing<MaterialManager>(resources, MaterialManagerPath);
        RegisterIfMissing<ParticleManager>(resources, ParticleManagerPath);
    }

    private static void RegisterIfMissing<T>(ResourceStore resources, string path) where T : SettingsAsset, new()
    {
        if (!resources.IsRegistered(path)) resources.Register<T>(path);
    }

    protected override void OnCreate()
    {
        PlatformServices services = W.Services;
        services.Display.TargetFrameRate = TargetFrameRate;
        W.Time.TargetFrameRate = TargetFrameRate;
        services.Display.KeepScreenAwake = true;

        // The first registry wins; a second one builds nothing.
        if (!ReferenceEquals(InstanceIn(W), this))
        {
            W.Destroy(SceneObject);
            return;
        }

        GetManagers();
        poolManager?.Initalize();
        dataManager?.Initialize();
        particleManager?.Initialize();
        materialManager?.Initialize();
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(InstanceIn(W), this)) return;
        // Every DataReaded subscriber subscribed when it was created, which was before this.
        dataManager?.DataReaded();
    }

    /// <summary>Loads every manager field that is still empty from its resource path, in table order.</summary>
    public void GetManagers()
    {
        ResourceStore resources = W.Resources;
        dataManager ??= resources.Load<DataManager>(DataManagerPath);
        poolManager ??= resources.Load<PoolManager>(PoolManagerPath);
        levelManager ??= resources.Load<LevelManager>(LevelManagerPath);
        prefabManger ??= resources.Load<PrefabManager>(PrefabManagerPath);
        spriteManager ??= resources.Load<SpriteManager>(SpriteManagerPath);
        materialManager ??= resources.Load<MaterialManager>(MaterialManagerPath);
        particleManager ??= resources.Load<ParticleManager>(ParticleManagerPath);
    }

    /// <summary>The host calls this when the app is paused or resumed: a paused game lets the screen
    /// sleep as the system says, and a save held back by the coalescing is written when it is paused.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (World is { } world) world.Services.Display.KeepScreenAwake = !paused;
        // Saves are coalesced; a game sent to the background may be closed without another frame.
        if (paused) dataManager?.WritePendingSave();
    }

    /// <summary>The host calls this when the game ends: a held save is written.</summary>
    public void OnApplicationQuit() => dataManager?.WritePendingSave();

    // A second registry never loads its managers, so only the first one writes.
    protected override void OnFrame() => dataManager?.WriteDueSave();

    protected override void OnDestroy()
    {
        // Leaving the level (or the game): what was held is written before anything reads the save.
        dataManager?.WritePendingSave();
        base.OnDestroy();
    }
}
