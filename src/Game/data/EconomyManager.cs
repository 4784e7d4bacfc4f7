using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Fetches the economy document once per run, as soon as the machine has a network, and serves the
/// economy through the <c>RemooteEconomyData</c> lookup. Lives in the start-up level and survives the
/// load of "Main". The downloaded text is checked before it is used; when there is no document id, the
/// request fails, or the text is not a complete economy, the bundled economy is served instead, so the
/// start-up never waits forever.
/// </summary>
public sealed class EconomyManager : Component
{
    /// <summary>The download address the document id is appended to (a file-hosting download endpoint).</summary>
    public const string DefaultFileUrl = "https://drive.google.com/uc?export=download&id=";

    /// <summary>The id of the document at <see cref="fileURL"/>; empty means the bundled economy.</summary>
    public string fileID = "";

    /// <summary>The download address without the id; the id is appended when the component is created.</summary>
    public string fileURL = DefaultFileUrl;

    public ConnectionCheckPanel? connectionCheckPanel;

    /// <summary>The economy in use: the bundled one until a downloaded document replaces it.</summary>
    public EconomyData? economyData;

    /// <summary>How long the request may take, body included, in seconds.</summary>
    public float requestTimeout = 10f;

    private const string Category = "Economy";
    private static readonly WaitSeconds NetworkPoll = new(0.2f);

    [NotCloned] private bool remooteDataReaded;
    [NotCloned] private bool downloaded;
    [NotCloned] private Func<EconomyData?>? lookup;
    [NotCloned] private Action<string>? beforeLevel;

    /// <summary>True once the economy is in: downloaded and checked, or the bundled one stands in.
    /// Never goes back to false.</summary>
    public bool RemooteDataReaded => remooteDataReaded;

    /// <summary>True when the economy in use came from the download rather than the bundle.</summary>
    public bool Downloaded => downloaded;

    /// <summary>The economy in use; the provider of the <c>RemooteEconomyData</c> lookup.</summary>
    public EconomyData? GetEconomyData() => economyData;

    protected override void OnCreate()
    {
        // One per run: the first survives every load, a second start-up level brings no second download.
        EconomyManager? first = W.FindComponent<EconomyManager>();
        if (first is not null && first != this)
        {
            W.Destroy(SceneObject);
            return;
        }
        SceneObject.SurvivesLevelLoad = true;
        ISettings settings = W.Services.Settings;
        if (settings.Get(SettingKeys.EconomyUrl) is { Length: > 0 } url) fileURL = url;
        if (settings.Get(SettingKeys.EconomyFileId) is { } id) fileID = id.Trim();
        // The id is data, not address: escaped, it cannot change the host or the path.
        fileURL += Uri.EscapeDataString(fileID);

        economyData ??= Bundled();

        if (connectionCheckPanel is not null && !connectionCheckPanel.ConnectedToNet) connectionCheckPanel.CheckConnection();
        StartRoutine(DownloadAndScheduleNotifications());
        Register();
        beforeLevel = _ => Register();
        W.LevelBuilding += beforeLevel;
        W.LevelLoaded += beforeLevel;
    }

    protected override void OnDestroy()
    {
        if (beforeLevel is null || World is not { } world) return;
        world.LevelBuilding -= beforeLevel;
        world.LevelLoaded -= beforeLevel;
    }

    // A reload empties the hub; offering the lookup again before the new level is built lets its
    // panels find the economy when they are created.
    private void Register()
    {
        lookup ??= GetEconomyData;
        if (!ActionManager.RemooteEconomyData.Contains(lookup)) ActionManager.RemooteEconomyData += lookup;
    }

    /// <summary>The download routine: waits for a network, fetches the document once, checks it, and
    /// marks the economy as in (despite its name, it schedules nothing). The wait for the network and the
    /// request together take at most <see cref="requestTimeout"/>; whatever happens, the flag is set when
    /// the routine ends, so the start-up never waits forever.</summary>
    public IEnumerator DownloadAndScheduleNotifications()
    {
        try
        {
            // Without a document there is nothing to wait for the network for.
            if (string.IsNullOrEmpty(fileID))
            {
                Log.Info(Category, "No economy document id is configured; the bundled economy is used.");
                yield break;
            }
            if (!Uri.TryCreate(fileURL, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
            {
                Log.Error(Category, $"The economy address '{fileURL}' is not an http or https address; the bundled economy is used.");
                yield break;
            }

            float deadline = W.Time.UnscaledTime + requestTimeout;
            while (!NetworkReady(address))
            {
                if (W.Time.UnscaledTime >= deadline)
                {
                    Log.Warn(Category, $"No network within {requestTimeout:0.#} s; the bundled economy is used and the download is not tried again in this run.");
                    yield break;
                }
                yield return NetworkPoll;
            }

            if (address.Scheme == Uri.UriSchemeHttp && !address.IsLoopback)
                Log.Warn(Category, "The economy address is plain http; the document is checked, but https is expected.");

            Task<HttpResult> request;
            try
            {
                float left = Math.Max(deadline - W.Time.UnscaledTime, 1f);
                request = W.Services.Http.GetTextAsync(address, TimeSpan.FromSeconds(Math.Min(left, requestTimeout)), EconomyDocument.MaxBytes);
            }
            catch (Exception e)
            {
                request = Task.FromResult(HttpResult.Failed(e.Message.TrimEnd('.')));
            }
            // The request bounds itself; the game's own clock bounds it too, should the service not.
            yield return Wait.Until(() => request.IsCompleted || W.Time.UnscaledTime >= deadline + 1f);
            Use(request);
        }
        finally
        {
            remooteDataReaded = true;
        }
    }

    private void Use(Task<HttpResult> request)
    {
        if (!request.IsCompleted)
        {
            Log.Warn(Category, $"The economy download did not finish within {requestTimeout:0.#} s; the bundled economy is used.");
            return;
        }
        HttpResult result = request.IsCompletedSuccessfully ? request.Result : HttpResult.Failed(request.Exception?.GetBaseException().Message.TrimEnd('.') ?? "the request was cancelled");
        if (!result.Success)
        {
            Log.Warn(Category, $"The economy download failed ({result.Error}); the bundled economy is used.");
        }
        else if (EconomyDocument.TryParse(result.Body, out EconomyData parsed, out string reason))
        {
            economyData = parsed;
            downloaded = true;
            Log.Info(Category, "The economy document was downloaded.");
        }
        else
        {
            Log.Warn(Category, $"The downloaded economy cannot be used ({reason}); the bundled economy is used.");
        }
    }

    private bool NetworkReady(Uri address)
    {
        INetworkReachability reachability = W.Services.Reachability;
        // An address on this machine needs no outside network, whatever the connection screen shows.
        if (address.IsLoopback) return reachability.IsReachableFor(address);
        ConnectionCheckPanel? panel = connectionCheckPanel;
        if (panel is not null && !panel.IsDestroyed) return panel.ConnectedToNet;
        return reachability.IsReachableFor(address);
    }

    private static EconomyData? Bundled()
    {
        try
        {
            return EconomyDocument.LoadBundled();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(Category, e.Message);
            return null;
        }
    }
}
