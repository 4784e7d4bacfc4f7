/*
 * Checks how a world's Resources hand out settings assets: one kept instance per path that
 * survives level loads, with failures written to the log instead of thrown at the caller. The
 * tests register a type or a factory under a path, call Load with the type they expect, then
 * inspect the returned asset or the captured log. The nested asset classes differ in what OnLoaded
 * does: count the call, nothing, or throw.
 */
namespace Quorvane.Engine.Tests.Scene;

public sealed class SettingsAssetTests
{
    private sealed class PoolSettings : SettingsAsset
    {
        /// <summary>
        /// Stays at 1 after a second Load of the same path, which shows that OnLoaded is not run
        /// again for the kept instance.
        /// </summary>
        public int loads;
        public int poolSize = 5;

        protected internal override void OnLoaded() => loads++;
    }

    private sealed class OtherSettings : SettingsAsset { }

    private sealed class Broken : SettingsAsset
    {
        protected internal override void OnLoaded() => throw new InvalidOperationException("bad asset");
    }

    [Fact]
    public void AnAssetIsLoadedOnceAndKeepsItsStateAcrossLevelLoads()
    {
        var host = new HeadlessHost();
        host.World.Resources.Register<PoolSettings>("Managers/PoolManager");
        host.World.Levels.Register("Main", _ => { });
        host.World.LoadLevelNow("Main");

        PoolSettings first = host.World.Resources.Load<PoolSettings>("Managers/PoolManager")!;
        first.poolSize = 40;
        Assert.Equal("Managers/PoolManager", first.ResourcePath);
        Assert.Same(host.World, first.World);

        host.Step();
        host.World.LoadLevelNow("Main");
        host.World.LoadLevelNow("Main");
        PoolSettings again = host.World.Resources.Load<PoolSettings>("Managers/PoolManager")!;
        Assert.Same(first, again);
        Assert.Equal(40, again.poolSize);
        Assert.Equal(1, again.loads);
    }

    /// <summary>
    /// Pairs a path with text its log line must contain. In order: nothing registered, an asset of
    /// another type than asked for, a factory that throws, and a factory that returns null.
    /// </summary>
    public static TheoryData<string, string> BadLoads => new()
    {
        { "Managers/Missing", "Managers/Missing" },
        { "Managers/Other", "OtherSettings" },
        { "Managers/Throws", "factory failed" },
        { "Managers/Null", "made nothing" },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void ABadResourcePathGivesNullAndOneClearLogLine(string path, string expectedInLog)
    {
        var world = new World();
        world.Resources.Register<OtherSettings>("Managers/Other");
        world.Resources.Register("Managers/Throws", () => throw new InvalidOperationException("factory failed"));
        world.Resources.Register("Managers/Null", () => null!);
        using LogCapture log = Log.Capture();

        Assert.Null(world.Resources.Load<PoolSettings>(path));
        // The repeat is deliberate: Assert.Single below fails if the same bad path is logged a
        // second time.
        Assert.Null(world.Resources.Load<PoolSettings>(path));
        (LogLevel level, _, string message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(expectedInLog, message);
    }

    [Fact]
    public void AnAssetFailingWhileLoadingIsLoggedAndStillReturned()
    {
        var world = new World();
        world.Resources.Register<Broken>("Managers/Broken");
        using LogCapture log = Log.Capture();
        Assert.NotNull(world.Resources.Load<Broken>("Managers/Broken"));
        Assert.True(log.Contains("bad asset"));
    }
}
