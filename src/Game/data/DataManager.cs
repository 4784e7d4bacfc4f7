using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Owner of the one saved game: reads it (or creates a fresh one) when the manager registry starts the
/// level, serves it through the <c>GameData</c> lookup, and writes the whole record on
/// <c>UpdateData</c>. A settings asset, so it stays in memory across level reloads.
/// Saves are coalesced: a few in a row are written at once (a purchase is on disk before the next
/// frame), but past <see cref="SaveBurst"/> writes within as many seconds a save is held and written,
/// with the record as it is then, when the next write is allowed, so a fleet paid several times a
/// second writes and flushes the disk about once every <see cref="MinSaveInterval"/>. A held save is
/// written at once on quit, pause or focus loss and before the save is read again at a level change.
/// </summary>
public class DataManager : SettingsAsset
{
    private const string Category = "Save";

    private GameData gameData = new();
    private bool dataFounded;
    private DataJson? dataJson;
    private Func<GameData?>? lookup;
    private Action? saveHandler;
    private bool savePending;
    private float allowance = SaveBurst;
    private float lastCheck;

    /// <summary>Unscaled seconds per write allowed once a burst is spent.</summary>
    public const float MinSaveInterval = 1f;

    /// <summary>Writes allowed at once after a quiet while.</summary>
    public const int SaveBurst = 3;

    /// <summary>True while a save has been asked for and not yet written.</summary>
    public bool SavePending => savePending;

    /// <summary>The record in memory; components change it in place.</summary>
    public GameData GameData => gameData;

    /// <summary>True when a save was found and read at the last <see cref="Initialize"/>.</summary>
    public bool DataFounded => dataFounded;

    /// <summary>The save file in use (created by <see cref="Initialize"/>).</summary>
    public DataJson? SaveFile => dataJson;

    /// <summary>Reads the save (or starts a fresh record) and registers the lookup and the save channel.
    /// Called by the manager registry when it is created, again after every level reload.</summary>
    public void Initialize()
    {
        // The record is read again below: what it holds must be on disk first.
        WritePendingSave();
        dataJson ??= CreateSaveFile();
        gameData = dataJson is null ? new GameData() : dataJson.ReadToJson(new GameData(), out dataFounded);
        RegisterChannels();
    }

    /// <summary>Writes a first save when none was found, then raises <c>DataReaded</c> with the record.
    /// Called by the registry before its first frame.</summary>
    public void DataReaded()
    {
        if (!dataFounded) dataJson?.WriteFirstRecord(gameData);
        RaiseDataReaded();
    }

    /// <summary>Writes the whole record to the save file, at once unless saves have come faster than
    /// one every <see cref="MinSaveInterval"/> beyond a burst of <see cref="SaveBurst"/>; such a save is
    /// held until the next write is allowed (see <see cref="WriteDueSave"/>).</summary>
    public void UpdateData()
    {
        if (dataJson is null)
        {
            Log.Warn(Category, "A save was asked for before the data manager was initialised; nothing was written.");
            return;
        }
        savePending = true;
        WriteDueSave();
    }

    // One write is allowed per interval, saved up to a burst. Without a world there is no clock to wait
    // on, and a clock behind the last look belongs to a new world: nothing is held back then.
    private bool Allowed()
    {
        World? world = World ?? World.Current;
        if (world is null) return true;
        float now = world.Time.UnscaledTime;
        allowance = now < lastCheck ? SaveBurst : MathF.Min(SaveBurst, allowance + (now - lastCheck) / MinSaveInterval);
        lastCheck = now;
        return allowance >= 1f;
    }

    /// <summary>Writes a held save whose interval has passed. The manager registry calls it every frame.</summary>
    public void WriteDueSave()
    {
        if (savePending && Allowed()) Write();
    }

    /// <summary>Writes a held save now: on quit, pause, focus loss and level change.</summary>
    public void WritePendingSave()
    {
        if (!savePending) return;
        Allowed();
        Write();
    }

    /// <summary>Saves written to the file in this run (held ones once they are written).</summary>
    public int Writes { get; private set; }

    private void Write()
    {
        Writes++;
        savePending = false;
        allowance = MathF.Max(allowance - 1f, 0f);
        dataJson?.WriteToJson(gameData);
    }

    /// <summary>Deletes the save file (and its backup). The record in memory is left as it is.</summary>
    public void ClearData() => (dataJson ??= CreateSaveFile())?.ClearJson(gameData);

    // An asset set on the registry by hand was not loaded through a world's resources; the world being
    // run stands in for it.
    private DataJson? CreateSaveFile()
    {
        World? world = World ?? World.Current;
        if (world is not null) return CreateSaveFile(world.Services);
        Log.Error(Category, "The data manager has no world and so no data folder; the game runs without saving.");
        return null;
    }

    /// <summary>The save file of the data folder with the configured key (the default when the setting
    /// is absent or unusable; the key itself is never logged).</summary>
    public static DataJson CreateSaveFile(PlatformServices services)
    {
        string? configured = services.Settings.Get(SettingKeys.SaveKey);
        string key = DataJson.DefaultEncryptionKey;
        if (!string.IsNullOrEmpty(configured))
        {
            if (DataJson.IsValidKey(configured)) key = configured;
            else Log.Error(Category, $"The '{SettingKeys.SaveKey}' setting is not 16, 24 or 32 bytes long; the built-in key is used instead.");
        }
        return new DataJson(services.DataFolder.PersistentDataPath, key);
    }

    private void RegisterChannels()
    {
        lookup ??= () => gameData;
        saveHandler ??= UpdateData;
        ActionManager.GameData = new Lookup<GameData?>(lookup);
        // Initialize runs again for every level; the hub is emptied before a reload, but a second call
        // without one must not make every save write twice.
        if (!ActionManager.UpdateData.Contains(saveHandler)) ActionManager.UpdateData += saveHandler;
    }

    private void RaiseDataReaded() => ActionManager.DataReaded.Raise(gameData);
}
