/*
 * Checks the analytics sink that writes one JSON object per line, and the rule that decides
 * whether the machine has a network. The sink runs in a temporary folder, with a fixed clock where
 * times are checked, and its file is read back and parsed line by line. The reachability tests go
 * from the rule for one interface, to the machine's answer over its real interfaces, to addresses
 * on the machine itself.
 */
using System.Net.NetworkInformation;
using System.Text.Json;
using Quorvane.Desktop.Platform;

namespace Quorvane.Desktop.Tests.Platform;

public sealed class AnalyticsAndReachabilityTests
{
    [Fact]
    public void EventsAreOneJsonObjectALineWithTheirTime()
    {
        using var folder = new PlatformFolder();
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var sink = new JsonlAnalyticsSink(folder.Path, () => at);
        int raised = 0;
        sink.Initialized += () => raised++;

        sink.Initialize();
        // The second call must neither raise Initialized again nor write an event: the six calls
        // here leave five lines.
        sink.Initialize();
        sink.LevelStarted(0);
        sink.Checkpoint("New Truck!");
        sink.Checkpoint("New State Activated!");
        // An unescaped newline would split this event over two lines and break the line count;
        // parsing the name back shows that the escaping loses nothing.
        sink.Checkpoint("quote \" and\nnewline");

        Assert.True(sink.IsInitialized);
        Assert.Equal(1, raised);
        string[] lines = File.ReadAllLines(Path.Combine(folder.Path, "analytics.jsonl"));
        Assert.Equal(5, lines.Length);
        JsonElement[] events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // DateTime equality compares ticks and ignores the kind, so the parsed time is brought to
        // UTC first.
        Assert.All(events, e => Assert.Equal(at, e.GetProperty("time").GetDateTime().ToUniversalTime()));
        Assert.Equal(["initialized", "level_start", "checkpoint", "checkpoint", "checkpoint"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal(0, events[1].GetProperty("level").GetInt32());
        Assert.Equal(["New Truck!", "New State Activated!", "quote \" and\nnewline"], events[2..].Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void AnUnwritableFolderLosesEventsQuietly()
    {
        using var folder = new PlatformFolder();
        string blocked = Path.Combine(folder.Path, "file-not-folder");
        File.WriteAllText(blocked, "");
        // The path given as the folder is a regular file, so no file can be created below it; the
        // sink must still report itself initialized.
        var sink = new JsonlAnalyticsSink(blocked);

        sink.Initialize();
        sink.Checkpoint("New Truck!");

        Assert.True(sink.IsInitialized);
    }

    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Up, true)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, true)]
    [InlineData(NetworkInterfaceType.Ppp, OperationalStatus.Up, true)]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up, false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down, false)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant, false)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown, false)]
    public void OnlyAnInterfaceOtherThanLoopbackThatIsUpCounts(NetworkInterfaceType type, OperationalStatus status, bool counts) =>
        Assert.Equal(counts, NetworkInterfaceReachability.Counts(type, status));

    [Fact]
    public void TheMachinesAnswerMatchesItsInterfaces()
    {
        // The expected value is worked out from the interfaces present, so the test holds on a
        // machine with or without a network.
        bool expected = NetworkInterface.GetAllNetworkInterfaces().Any(n => NetworkInterfaceReachability.Counts(n.NetworkInterfaceType, n.OperationalStatus));
        Assert.Equal(expected, new NetworkInterfaceReachability().IsReachable);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/uc")]
    [InlineData("http://localhost/uc")]
    [InlineData("http://[::1]/uc")]
    public void An_address_on_this_machine_is_reachable_without_another_interface(string address)
    {
        Quorvane.Engine.INetworkReachability reachability = new NetworkInterfaceReachability();
        Assert.True(reachability.IsReachableFor(new Uri(address)));
        // Another host gets the general answer. It is compared with IsReachable instead of true,
        // so the test also passes offline.
        Assert.Equal(reachability.IsReachable, reachability.IsReachableFor(new Uri("https://example.org/uc")));
    }
}
