using System.Diagnostics;
using Quorvane.Engine;
using Xunit.Abstractions;

namespace Quorvane.Game.Tests.data;

/// <summary>
/// Kills a process that is writing saves in a loop at random moments and checks after each kill that the
/// next start loads a good save at least as new as the last one the process reported written.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output)
{
    private const int Kills = 60;

    private static ProcessStartInfo ChildStart(string folder, int first)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvane.SaveCrashChild.dll");
        Assert.True(File.Exists(dll), "the child program was not built beside the tests: " + dll);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return info;
    }

    [Fact]
    public void AKilledWriterAlwaysLeavesAGoodSaveNoOlderThanItsLastReport()
    {
        using var folder = new TempFolder();
        var random = new Random(20261223);
        int lastLoaded = 0, tempsRemoved = 0, loadsOneAhead = 0, reportedTotal = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using var child = Process.Start(ChildStart(folder.Path, lastLoaded + 1))!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Let it write a random number of saves, then kill it at once: the kill lands wherever the
            // writer happens to be, most often inside a write.
            int wait = random.Next(0, 25);
            int lastReported = lastLoaded;
            for (int i = 0; i < wait; i++)
            {
                string? line = child.StandardOutput.ReadLine();
                if (line is null) break;
                lastReported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill(); // SIGKILL: no handler, no flush, no clean-up
            child.WaitForExit();
            // Whatever it reported before it died counts, read or not.
            for (string? line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
            {
                if (int.TryParse(line, out int n)) lastReported = n;
            }
            Assert.Equal("", child.StandardError.ReadToEnd());
            reportedTotal += lastReported - lastLoaded;

            var file = new DataJson(folder.Path, DataJson.DefaultEncryptionKey);
            bool tempLeft = File.Exists(file.TempPath);
            using LogCapture log = Log.Capture();
            GameData loaded = file.ReadToJson(new GameData(), out bool found);

            if (lastReported > 0 || found)
            {
                Assert.True(found, $"kill {kill}: no save after {lastReported} reported writes");
                Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
                Assert.InRange(loaded.playerData.playerLevel, lastReported, lastReported + 1);
                Assert.Equal(loaded.playerData.playerLevel * 1.5f, loaded.playerData.playerMoney);
                Assert.Equal(67, loaded.statesManagerData.activeStates.Count);
                if (loaded.playerData.playerLevel > lastReported) loadsOneAhead++;
                lastLoaded = loaded.playerData.playerLevel;
            }
            Assert.False(File.Exists(file.TempPath), $"kill {kill}: the temporary file survived the start");
            Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
            if (tempLeft) tempsRemoved++;
        }

        output.WriteLine($"{Kills} kills, {reportedTotal} writes reported, last save {lastLoaded}; " +
            $"{tempsRemoved} kills landed inside a write (temporary file left and removed at the next start); " +
            $"{loadsOneAhead} starts found a write that finished after its report was cut off; 0 unreadable saves.");
    }
}
