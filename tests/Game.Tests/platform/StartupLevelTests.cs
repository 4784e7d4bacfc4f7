/*
 * Runs the start-up level from its network check to the loading of "Main", with scripted HTTP
 * answers and a switchable network. A Rig registers both levels, and its "Main" holds an
 * EconomyReader that notes which economy was available while the level was being built. Whatever
 * goes wrong with the download, "Main" must still load, with the bundled economy in place of the
 * remote one. Waits are given in frames, 60 to the second. ActionManager and EconomyReader.Seen
 * are static, so each Rig clears them first.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.data;

namespace Quorvane.Game.Tests.platform;

public sealed class StartupLevelTests
{
    private const string DocId = "doc-1";

    // Stands in for a panel of "Main" that reads the economy when it is created.
    private sealed class EconomyReader : Component
    {
        /// <summary>
        /// Collects one entry for each "Main" built. A null entry would mean that no economy was
        /// being served at that moment, which is why entries are checked and not just counted.
        /// </summary>
        public static List<EconomyData?> Seen { get; } = new();

        protected override void OnCreate() => Seen.Add(ActionManager.RemooteEconomyData.Raise());
    }

    private sealed class Rig
    {
        /// <summary>
        /// Handlers and readings left by an earlier test are dropped before the world is created. A
        /// null fileId leaves the setting absent, which is the case of no configured document, and
        /// online sets the network before the first look.
        /// </summary>
        public Rig(bool online = true, string? fileId = DocId)
        {
            ActionManager.ClearActionManagerData();
            EconomyReader.Seen.Clear();
            var settings = new DictionarySettings();
            settings.Set(SettingKeys.EconomyUrl, "https://economy.test/uc?export=download&id=");
            if (fileId is not null) settings.Set(SettingKeys.EconomyFileId, fileId);
            Services = PlatformServices.Headless(settings);
            ((FixedReachability)Services.Reachability).IsReachable = online;
            Host = new HeadlessHost(new World(Services));
            Host.World.Levels.Register("Main", w =>
            {
                MainBuilds++;
                w.CreateObject("Panel").AddComponent<EconomyReader>();
            });
            StartupLevel.Register(Host.World);
        }

        public PlatformServices Services { get; }
        public HeadlessHost Host { get; }
        public int MainBuilds { get; private set; }
        public ScriptedHttpService Http => (ScriptedHttpService)Services.Http;
        public FixedReachability Net => (FixedReachability)Services.Reachability;
        public MemoryAnalyticsSink Analytics => (MemoryAnalyticsSink)Services.Analytics;
        public World World => Host.World;
        /// <summary>
        /// Looked up afresh on each use, so it has a value only after Start has loaded the start-up
        /// level.
        /// </summary>
        public EconomyManager Economy => World.FindComponent<EconomyManager>()!;
        /// <summary>
        /// Null once "Main" has replaced the start-up screen. Inactive panels are included, so null
        /// means gone and not merely hidden.
        /// </summary>
        public ConnectionCheckPanel? Panel => World.FindComponent<ConnectionCheckPanel>(includeInactive: true);
        public string Url => "https://economy.test/uc?export=download&id=" + DocId;

        public void Start() => World.LoadLevelNow(StartupLevel.Name);
    }

    [Fact]
    public void ADownloadedEconomyIsServedInMainWhichLoadsOnce()
    {
        var rig = new Rig();
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid));

        // The ten frames after "Main" appears would reveal a second load, which the build count
        // below rules out.
        rig.Host.Scenario()
            .Do("start", rig.Start)
            .WaitUntil("Main is loaded", () => rig.World.CurrentLevel == "Main", 30)
            .Frames(10)
            .Run();

        Assert.Equal(1, rig.MainBuilds);
        Assert.True(rig.Economy.RemooteDataReaded);
        Assert.True(rig.Economy.Downloaded);
        EconomyData seen = Assert.Single(EconomyReader.Seen)!;
        Assert.Equal(12f, seen.GetUpgrade(UpgradeType.CarSpeed)!.defaultPrice);
        // Later requests must return the very object that the level saw while it was built, not a
        // new copy.
        Assert.Same(seen, ActionManager.RemooteEconomyData.Raise());
        Assert.Equal(new Uri(rig.Url), Assert.Single(rig.Http.Requests));
        Assert.Null(rig.Panel); // the start-up screen is gone, the economy stays
    }

    [Fact]
    public void TheLookupIsOfferedAgainBeforeAReloadedLevelIsBuilt()
    {
        var rig = new Rig();
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid));
        rig.Start();
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 30));

        // Wipes the static handlers, the economy lookup among them. The reloaded level reads the
        // economy in OnCreate, so the lookup has to be back before the level is built.
        ActionManager.ClearActionManagerData();
        rig.World.LoadLevelNow("Main");
        rig.Host.Run(3);

        Assert.Equal(2, EconomyReader.Seen.Count);
        Assert.Same(EconomyReader.Seen[0], EconomyReader.Seen[1]);
        // One handler shows that the lookup was put back without being registered twice.
        Assert.Equal(1, ActionManager.RemooteEconomyData.Count);
        Assert.Single(rig.Http.Requests);
    }

    [Fact]
    public void AStartUpLevelLoadedAgainBringsNoSecondEconomyOrDownload()
    {
        var rig = new Rig();
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid));
        rig.Start();
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 30));
        EconomyManager first = rig.Economy;

        // The EconomyManager from the first pass is still alive here, so a second pass must keep
        // it and its data instead of adding another.
        rig.World.LoadLevelNow(StartupLevel.Name);
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 30));

        Assert.Same(first, Assert.Single(rig.World.FindComponents<EconomyManager>()));
        Assert.Single(rig.Http.Requests);
        Assert.Equal(2, rig.MainBuilds);
        Assert.Equal(1, ActionManager.RemooteEconomyData.Count);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the server's answer and a fragment expected in
    /// the log. A null answer means that no document id is configured. The array is valid JSON of
    /// the wrong shape, and the last row is an object that lacks the required content.
    /// </summary>
    public static TheoryData<string, HttpResult?, string> Fallbacks => new()
    {
        { "no document id", null, "No economy document id" },
        { "server error", HttpResult.Failed("the server answered 500", 500), "download failed" },
        { "array document", HttpResult.Ok("[{\"name\":\"x\"}]"), "cannot be used" },
        { "incomplete document", HttpResult.Ok("{\"name\":\"x\"}"), "cannot be used" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void WithoutAUsableDocumentTheBundledEconomyStandsInAndMainStillLoads(string what, HttpResult? answer, string logged)
    {
        var rig = new Rig(fileId: answer is null ? null : DocId);
        if (answer is not null) rig.Http.Answer(rig.Url, answer);
        using LogCapture log = Log.Capture();

        rig.Start();
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 30), what);

        Assert.False(rig.Economy.Downloaded);
        EconomyData seen = Assert.Single(EconomyReader.Seen)!;
        // The bundled document is loaded again for comparison, so the test holds no price of its
        // own and survives a change to that document.
        Assert.Equal(EconomyDocument.LoadBundled().GetUpgrade(UpgradeType.CarLimit)!.defaultPrice, seen.GetUpgrade(UpgradeType.CarLimit)!.defaultPrice);
        Assert.True(log.Contains(logged), what);
        // Without an id there is nothing to ask for, so no request goes out; the other rows make
        // one and do not retry.
        Assert.Equal(answer is null ? 0 : 1, rig.Http.Requests.Count);
    }

    [Fact]
    public void WithNoNetworkForTenSecondsTheBundledEconomyIsPlayedAndTheReasonLogged()
    {
        var rig = new Rig(online: false);
        // A good answer is ready, so an empty request list shows that nothing was sent while
        // offline.
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid));
        using LogCapture log = Log.Capture();

        // The 9 × 60 frames stop a second before the 10 s limit, and 2 × 60 more allow until 11 s.
        // Giving up too early fails the first check, too late the second.
        rig.Host.Scenario()
            .Do("start offline", rig.Start)
            .Frames(9 * 60)
            .Assert("still waiting after 9 s", () => rig.World.CurrentLevel == StartupLevel.Name && !rig.Economy.RemooteDataReaded)
            .WaitUntil("Main is loaded", () => rig.World.CurrentLevel == "Main", 2 * 60)
            .Run();

        Assert.False(rig.Economy.Downloaded);
        Assert.Empty(rig.Http.Requests);
        Assert.True(log.Contains("No network within 10 s"));
        Assert.NotNull(Assert.Single(EconomyReader.Seen));
    }

    [Fact]
    public void ARequestThatNeverAnswersStillEndsWithTheBundledEconomy()
    {
        var rig = new Rig();
        rig.Http.AnswerLater(rig.Url); // never completed
        using LogCapture log = Log.Capture();

        rig.Start();
        // Twelve seconds of frames bound the wait, so a start-up that hung on the open request
        // would fail here and not block the run.
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 12 * 60));

        Assert.False(rig.Economy.Downloaded);
        Assert.True(rig.Economy.RemooteDataReaded);
        Assert.True(log.Contains("did not finish"));
    }

    [Fact]
    public void ADocumentThatThrowsWhileParsedStillSetsTheFlag()
    {
        var rig = new Rig();
        // Puts an unpaired surrogate, which is not valid Unicode text, at the start of each name
        // in an otherwise usable document. Were the pattern missing from the document, nothing
        // would change and the Downloaded check below would fail.
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid.Replace("\"name\": \"", "\"name\": \"\uD800", StringComparison.Ordinal)));

        rig.Start();
        Assert.True(rig.Host.RunUntil(() => rig.World.CurrentLevel == "Main", 30));

        Assert.True(rig.Economy.RemooteDataReaded);
        Assert.False(rig.Economy.Downloaded);
    }

    [Fact]
    public void OfflineTheScreenWaitsAndLooksAgainUntilANetworkAppears()
    {
        var rig = new Rig(online: false);
        rig.Http.Answer(rig.Url, HttpResult.Ok(EconomyDocumentTests.Valid));
        // Both images are searched for at each call, because the start-up screen does not exist
        // until the scenario's first step has run.
        SceneObject Loading() => rig.World.Find("StartupScreen/ConnectionCheckPanel/LoadingImage")!;
        SceneObject Lost() => rig.World.Find("StartupScreen/ConnectionCheckPanel/ConnectionLostImage")!;

        // The 120 frames offline span several looks at the network. Once it is back, 31 frames
        // cover the half second between looks plus one frame. Losing it again after the economy
        // has arrived must neither repeat the request nor reset the flag.
        rig.Host.Scenario()
            .Do("start offline", rig.Start)
            .Frames(120)
            .Assert("connection-lost image shown", () => Lost().ActiveSelf && !Loading().ActiveSelf)
            .Assert("still waiting", () => !rig.Panel!.ConnectedToNet && rig.Panel.Checking && rig.World.CurrentLevel == StartupLevel.Name)
            .Assert("nothing requested", () => rig.Http.Requests.Count == 0)
            .Do("network comes back", () => rig.Net.IsReachable = true)
            .WaitUntil("the next look finds it", () => rig.Panel!.ConnectedToNet, 31)
            .Assert("loading image shown", () => Loading().ActiveSelf && !Lost().ActiveSelf)
            .WaitUntil("Main is loaded", () => rig.World.CurrentLevel == "Main", 30)
            .Do("network lost after the economy arrived", () => rig.Net.IsReachable = false)
            .Frames(60)
            .Assert("one request, flag kept", () => rig.Http.Requests.Count == 1 && rig.Economy.RemooteDataReaded)
            .Run();
    }

    [Fact]
    public void RetryRestartsTheCheckAndOnlyOneRuns()
    {
        var rig = new Rig(online: false);
        rig.Start();
        rig.Host.Run(10);
        ConnectionCheckPanel panel = rig.Panel!;
        UIButton retry = panel.tryConnectButton!;
        // Baseline for the two clicks below: each retry has to replace the running check, so the
        // number of routines stays the same.
        int routinesBefore = rig.World.Routines.Count;
        Vector2 onRetry = retry.GetComponent<UIRect>()!.ScreenRect.Center;

        rig.Host.Click(onRetry);
        rig.Host.Click(onRetry);
        Assert.Equal(routinesBefore, rig.World.Routines.Count);
        Assert.True(panel.Checking);
        Assert.False(panel.ConnectedToNet);

        // Pressed once the network is back, the look happens at once, not after the 0.5 s wait.
        rig.Net.IsReachable = true;
        // Press and release get one step each, so the look must succeed within two frames, far
        // less than the 30 of the regular wait.
        rig.Host.PointerPress(onRetry);
        rig.Host.Step();
        rig.Host.PointerRelease(onRetry);
        rig.Host.Step();
        Assert.True(panel.ConnectedToNet);
        Assert.False(panel.Checking);
        Assert.True(panel.loadingImage!.SceneObject.ActiveSelf);
        Assert.False(panel.connectionLostImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutRetryTheNextLookComesHalfASecondLater()
    {
        var rig = new Rig(online: false);
        rig.Start();
        // Two frames let the first look happen while still offline, which starts the half-second
        // wait.
        rig.Host.Run(2);
        rig.Net.IsReachable = true;

        rig.Host.RunSeconds(0.4f);
        Assert.False(rig.Panel!.ConnectedToNet);
        // 0.4 s + 0.15 s = 0.55 s, just past the 0.5 s wait, so the two checks enclose the moment
        // of the second look.
        rig.Host.RunSeconds(0.15f);
        Assert.True(rig.Panel!.ConnectedToNet);
    }

    [Fact]
    public void TheGateStartsTheAnalyticsAndRemindersAreScheduledOnce()
    {
        // No document id is set, which keeps the download out of a test about analytics and
        // reminders.
        var rig = new Rig(fileId: null);
        var notifications = (MemoryNotificationService)rig.Services.Notifications;

        rig.Start();
        rig.Host.Run(3);

        Assert.True(rig.Analytics.IsInitialized);
        Assert.Equal("initialized", Assert.Single(rig.Analytics.Events));
        Assert.Equal("Quorvane", notifications.Channels[NotificationController.ChannelId]);
        Assert.Equal(3, notifications.Scheduled.Count);
        // Each reminder repeats daily on the one channel. RepeatInterval is nullable, so a
        // reminder without a repeat would fail here too.
        Assert.All(notifications.Scheduled.Values, n => Assert.Equal((TimeSpan.FromDays(1), "quorvane"), (n.RepeatInterval!.Value, n.ChannelId)));
        Assert.Equal(0, notifications.PermissionRequests);
    }
}
