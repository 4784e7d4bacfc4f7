/*
 * Runs the economy download from request to served data, covering a valid document, an offline
 * start and several kinds of failure. Run points the settings at the test's server, builds a
 * headless world around the real client and loads either a bare level or the start-up screen.
 * Finish then waits for the HTTP task and steps frames until level Main is current, and only after
 * that do the tests read the result through Economy and Served. ActionManager is static and shared
 * by successive runs, so Run clears it before it builds a world.
 */
using Quorvane.Desktop.Platform;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Desktop.Tests.Platform;

/// <summary>The economy download end to end: the game's download routine over the real HTTP client
/// against a server on 127.0.0.1.</summary>
public sealed class EconomyDownloadTests
{
    /// <summary>
    /// Prices differ between the entries of a list, so a value shows which entry was read. Some
    /// tests edit this text with Replace, which returns it unchanged when nothing matches: altering
    /// the spacing or the field order here means altering those patterns too.
    /// </summary>
    private const string Valid = """
        {
          "name": "served",
          "upgradeButtonEconomies": [
            { "upgradeType": 1, "defaultPrice": 31, "priceIncreaseRate": 1.5, "defaultUpgradeLimit": 8, "upgradeLimitIncreaseRate": 1.3 },
            { "upgradeType": 2, "defaultPrice": 32, "priceIncreaseRate": 1.6, "defaultUpgradeLimit": 9, "upgradeLimitIncreaseRate": 1.4 },
            { "upgradeType": 3, "defaultPrice": 33, "priceIncreaseRate": 1.7, "defaultUpgradeLimit": 7, "upgradeLimitIncreaseRate": 1.1 }
          ],
          "hRPersonelEconomies": [
            { "personelType": 0, "defaultPrice": 100, "priceIncreaseRate": 1.2 },
            { "personelType": 1, "defaultPrice": 200, "priceIncreaseRate": 1.25 },
            { "personelType": 2, "defaultPrice": 300, "priceIncreaseRate": 1.3 }
          ],
          "companyBuildingEconomies": [
            { "buildingType": 0, "defaultPrice": 1000, "priceIncreaseRate": 1.5 },
            { "buildingType": 1, "defaultPrice": 400, "priceIncreaseRate": 1.4 },
            { "buildingType": 2, "defaultPrice": 600, "priceIncreaseRate": 1.45 }
          ]
        }
        """;

    /// <summary>
    /// Passes requests on to the real service and keeps the latest task and limits. Last stays null
    /// until a request is made, which is how the offline test knows that none was started.
    /// </summary>
    private sealed class RecordingHttp(IHttpService inner) : IHttpService
    {
        public Task<HttpResult>? Last { get; private set; }

        public (TimeSpan Timeout, long MaxBytes) Limits { get; private set; }

        public Task<HttpResult> GetTextAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancellation = default)
        {
            Limits = (timeout, maxBytes);
            return Last = inner.GetTextAsync(url, timeout, maxBytes, cancellation);
        }
    }

    /// <summary>
    /// Owns the HTTP client only. The server belongs to the test, which declares it before the run,
    /// so it is disposed after the run.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly HttpTextService client = new();

        /// <param name="startupScreen">Start the game's own start-up level (connection-check screen,
        /// economy, gate) instead of a bare economy and gate.</param>
        public Run(LocalHttpServer server, float? timeoutSeconds = null, bool online = true, bool startupScreen = false)
        {
            // Has to come before the world is built: handlers left by an earlier run would
            // otherwise answer here, and clearing later would remove the new ones.
            ActionManager.ClearActionManagerData();
            var settings = new DictionarySettings();
            settings.Set(Game.SettingKeys.EconomyUrl, server.Address("/uc?export=download&id="));
            // The space, slashes and dots would alter the request path or query if the id were
            // inserted without escaping.
            settings.Set(Game.SettingKeys.EconomyFileId, "doc 1/../x");
            PlatformServices headless = PlatformServices.Headless(settings);
            Http = new RecordingHttp(client);
            var services = new PlatformServices
            {
                Preferences = headless.Preferences,
                DataFolder = headless.DataFolder,
                Http = Http,
                Reachability = Net = new FixedReachability(online),
                Notifications = headless.Notifications,
                Analytics = headless.Analytics,
                Audio = headless.Audio,
                Haptics = headless.Haptics,
                Display = headless.Display,
                Settings = settings,
                Clock = headless.Clock,
            };
            Host = new HeadlessHost(new World(services));
            // An empty level is enough, as Finish only looks for its name as the current level.
            Host.World.Levels.Register("Main", _ => { });
            Host.World.Levels.Register("Boot", w =>
            {
                var economy = w.CreateObject("Economy").AddComponent<EconomyManager>();
                // Set while the level is being built, before any frame runs. Without a value the
                // component keeps its own timeout.
                if (timeoutSeconds is { } seconds) economy.requestTimeout = seconds;
                w.CreateObject("Gate").AddComponent<VelquinSDKInitializer>().economyManager = economy;
            });
            // The start-up level brings its own economy and gate; timeoutSeconds is read only by
            // the Boot builder and has no effect in this branch.
            if (startupScreen)
            {
                StartupLevel.Register(Host.World);
                Host.World.LoadLevelNow(StartupLevel.Name);
            }
            else
            {
                Host.World.LoadLevelNow("Boot");
            }
        }

        public HeadlessHost Host { get; }
        public FixedReachability Net { get; }
        public RecordingHttp Http { get; }
        /// <summary>
        /// Looked up on each access. Tests use it after Main has loaded, so the manager has to
        /// outlive the level that created it.
        /// </summary>
        public EconomyManager Economy => Host.World.FindComponent<EconomyManager>()!;

        /// <summary>Waits for the request to finish (the server's pace, not a sleep), then runs frames on
        /// this same thread, as the game's main thread would.</summary>
        public void Finish()
        {
            Assert.NotNull(Http.Last);
            // Wait would throw if the task had faulted, so the failure tests also require that
            // errors come back as an HttpResult.
            Assert.True(Http.Last!.Wait(TimeSpan.FromSeconds(30)), "the request never finished");
            Assert.True(Host.RunUntil(() => Host.World.CurrentLevel == "Main", 10), "Main was not loaded");
        }

        /// <summary>
        /// Asks through the ActionManager event instead of the manager, so the tests also cover the
        /// handler that answers it.
        /// </summary>
        public EconomyData Served => ActionManager.RemooteEconomyData.Raise()!;

        public void Dispose() => client.Dispose();
    }

    [Fact]
    public async Task AValidDocumentIsServedAsItIs()
    {
        await using var server = new LocalHttpServer();
        server.Answer("/uc", 200, Valid);
        using var run = new Run(server);

        run.Finish();

        Assert.True(run.Economy.Downloaded);
        Assert.Equal("served", run.Served.name);
        // 32 belongs to upgradeType 2 and 1.45 to buildingType 2, so these lines also pin the enum
        // numbers used in the document.
        Assert.Equal(32f, run.Served.GetUpgrade(UpgradeType.CarSpeed)!.defaultPrice);
        Assert.Equal(1.45f, run.Served.GetBuilding(BuildingType.Garrage)!.priceIncreaseRate);
        // The id is escaped into the query and cannot change the path.
        Assert.Equal("/uc?export=download&id=doc%201%2F..%2Fx", Assert.Single(server.Requests));
    }

    [Fact]
    public async Task OfflineTheScreenShowsTheLostImageAndNothingIsRequestedUntilTheNetworkReturns()
    {
        await using var server = new LocalHttpServer();
        server.Answer("/uc", 200, Valid);
        using var run = new Run(server, online: false, startupScreen: true);
        World world = run.Host.World;
        bool Shown(string image) => world.Find("StartupScreen/ConnectionCheckPanel/" + image)!.ActiveSelf;
        ConnectionCheckPanel panel = world.FindComponent<ConnectionCheckPanel>()!;

        run.Host.Run(60);
        Assert.True(Shown("ConnectionLostImage"));
        Assert.False(Shown("LoadingImage"));
        // Last shows that no request was started; the server's empty list shows that none arrived.
        Assert.Null(run.Http.Last);
        Assert.Empty(server.Requests);

        // The retry button looks at once; the download follows on its next look for the network.
        run.Net.IsReachable = true;
        panel.tryConnectButton!.Click();
        // No frame runs between the click and these checks, so the click itself must update the
        // panel and its images.
        Assert.True(panel.ConnectedToNet);
        Assert.True(Shown("LoadingImage"));
        Assert.False(Shown("ConnectionLostImage"));
        // Finish asserts that a request exists, so frames have to run until the economy has
        // noticed the network.
        Assert.True(run.Host.RunUntil(() => run.Http.Last is not null, 30), "no request after the network returned");
        run.Finish();

        Assert.True(run.Economy.Downloaded);
        Assert.Equal(32f, run.Served.GetUpgrade(UpgradeType.CarSpeed)!.defaultPrice);
        // Repeated looks for the network must still end in a single request.
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task TheRequestIsBoundedToOneMegabyteAndTenSeconds()
    {
        await using var server = new LocalHttpServer();
        server.Answer("/uc", 200, Valid);
        // No timeout is passed, so the limits recorded are the ones the game chooses itself.
        using var run = new Run(server);

        run.Finish();

        Assert.Equal((TimeSpan.FromSeconds(10), 1024L * 1024), run.Http.Limits);
    }

    [Fact]
    public async Task ADocumentSavedWithAByteOrderMarkIsServed()
    {
        await using var server = new LocalHttpServer();
        // A JSON parser rejects a leading U+FEFF, so the mark has to be dropped somewhere between
        // the response and the parsing.
        server.Answer("/uc", 200, "\uFEFF" + Valid, "application/json; charset=utf-8");
        using var run = new Run(server);

        run.Finish();

        Assert.True(run.Economy.Downloaded);
        Assert.Equal(33f, run.Served.GetUpgrade(UpgradeType.CarCarryingCapacity)!.defaultPrice);
    }

    [Fact]
    public async Task MissingUpgradeFieldsReadTheirDefaults()
    {
        await using var server = new LocalHttpServer();
        // Only the upgradeType 1 entry has price 31, so it alone loses its price and rate. The
        // expected values mix both sources: 5 and 1.45 are defaults, 8 is the limit still in the
        // document.
        server.Answer("/uc", 200, Valid.Replace("\"defaultPrice\": 31, \"priceIncreaseRate\": 1.5, ", ""));
        using var run = new Run(server);

        run.Finish();

        UpgradeButtonEconomy limit = run.Served.GetUpgrade(UpgradeType.CarLimit)!;
        Assert.Equal((5f, 1.45f, 8), (limit.defaultPrice, limit.priceIncreaseRate, limit.defaultUpgradeLimit));
    }

    [Fact]
    public async Task OfTwoEntriesOfOneTypeTheFirstIsServed()
    {
        await using var server = new LocalHttpServer();
        // Puts an entry of type 2 with price 7 ahead of the existing one with price 300, so
        // reading 7 means the first was taken.
        server.Answer("/uc", 200, Valid.Replace("\"hRPersonelEconomies\": [", "\"hRPersonelEconomies\": [ { \"personelType\": 2, \"defaultPrice\": 7, \"priceIncreaseRate\": 1.1 },"));
        using var run = new Run(server);

        run.Finish();

        Assert.Equal(7f, run.Served.GetPersonel(PersonelType.Repairman)!.defaultPrice);
    }

    /// <summary>
    /// The faults strike at different stages: the status, the wait for an answer, the size of the
    /// body, the shape of the JSON and its syntax.
    /// </summary>
    public enum Fault { ServerError, NeverAnswers, OverAMegabyte, ArrayDocument, NotJson }

    [Theory]
    [InlineData(Fault.ServerError, "500")]
    [InlineData(Fault.NeverAnswers, "within")]
    [InlineData(Fault.OverAMegabyte, "bytes")]
    [InlineData(Fault.ArrayDocument, "array")]
    [InlineData(Fault.NotJson, "not valid")]
    public async Task AFailedOrUnusableDownloadLeavesTheBundledEconomyAndStartsTheGame(Fault fault, string reason)
    {
        await using var server = new LocalHttpServer();
        switch (fault)
        {
            // The body is the valid document, so the status alone must cause the refusal.
            case Fault.ServerError: server.Answer("/uc", 500, Valid); break;
            case Fault.NeverAnswers: server.Hang("/uc"); break;
            // One byte over the limit is the smallest body that has to be refused.
            case Fault.OverAMegabyte: server.AnswerUnannounced("/uc", EconomyDocument.MaxBytes + 1); break;
            case Fault.ArrayDocument: server.Answer("/uc", 200, "[" + Valid + "]"); break;
            // The text opens with a brace like a real document, so it takes the parser to find the
            // error.
            case Fault.NotJson: server.Answer("/uc", 200, "{<html>quota exceeded</html>", "text/html"); break;
        }
        using LogCapture log = Log.Capture();
        // The short timeout keeps the case without an answer quick. The log capture is opened
        // first so that it sees messages from the whole run.
        using var run = new Run(server, timeoutSeconds: 0.3f);

        run.Finish();

        Assert.False(run.Economy.Downloaded);
        // The two flags differ on purpose: reading is finished, which lets the game start,
        // although nothing was downloaded.
        Assert.True(run.Economy.RemooteDataReaded);
        // Compared with the bundled document instead of a fixed number, so changing the bundled
        // prices does not break the test.
        Assert.Equal(EconomyDocument.LoadBundled().GetUpgrade(UpgradeType.CarSpeed)!.defaultPrice, run.Served.GetUpgrade(UpgradeType.CarSpeed)!.defaultPrice);
        Assert.True(log.Contains(reason), string.Join(" | ", log.Lines.Select(l => l.Message)));
    }
}
