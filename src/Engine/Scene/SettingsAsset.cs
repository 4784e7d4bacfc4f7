namespace Quorvane.Engine;

/// <summary>
/// A settings asset: configuration and state that is loaded once by resource path, cached, and keeps
/// its in-memory state across level loads.
/// </summary>
public abstract class SettingsAsset
{
    /// <summary>The world that loaded the asset.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>The resource path it was loaded from.</summary>
    public string ResourcePath { get; internal set; } = string.Empty;

    /// <summary>Called once, right after the asset is first loaded.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>Settings assets by resource path: registered factories, instances cached on first load.</summary>
public sealed class ResourceStore
{
    private readonly World world;
    private readonly Dictionary<string, Func<SettingsAsset>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettingsAsset> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    internal ResourceStore(World world) => this.world = world;

    /// <summary>Registers how to make the asset at <paramref name="path"/>; it is made on its first load.</summary>
    public void Register(string path, Func<SettingsAsset> factory) => factories[path] = factory;

    /// <summary>Registers a <typeparamref name="T"/> made with its default constructor at <paramref name="path"/>.</summary>
    public void Register<T>(string path) where T : SettingsAsset, new() => factories[path] = static () => new T();

    /// <summary>True when something is registered at <paramref name="path"/>.</summary>
    public bool IsRegistered(string path) => factories.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/>, created (and its <see cref="SettingsAsset.OnLoaded"/>
    /// run) on first use and the same instance from then on, across level loads. Null, with an error in
    /// the log the first time, when nothing is registered there, its factory fails, or it is of another type.</summary>
    public T? Load<T>(string path) where T : SettingsAsset
    {
        if (!loaded.TryGetValue(path, out SettingsAsset? asset))
        {
            if (!factories.TryGetValue(path, out Func<SettingsAsset>? factory))
            {
                Report(path, $"No settings asset at resource path '{path}'.");
                return null;
            }
            try
            {
                asset = factory();
            }
            catch (Exception e)
            {
                Report(path, $"Creating the settings asset at '{path}' failed: {e.Message}");
                return null;
            }
            if (asset is null)
            {
                Report(path, $"The factory for the settings asset at '{path}' made nothing.");
                return null;
            }
            asset.World = world;
            asset.ResourcePath = path;
            loaded[path] = asset;
            try
            {
                asset.OnLoaded();
            }
            catch (Exception e)
            {
                Log.Error("Resources", $"The settings asset at '{path}' failed while loading: {e}");
            }
        }
        if (asset is T typed) return typed;
        Report(path, $"The settings asset at '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>True when the asset at <paramref name="path"/> has been loaded.</summary>
    public bool IsLoaded(string path) => loaded.ContainsKey(path);

    // A missing asset asked for every frame is named once, not every frame.
    private void Report(string path, string message)
    {
        if (reported.Add(path)) Log.Error("Resources", message);
    }
}
