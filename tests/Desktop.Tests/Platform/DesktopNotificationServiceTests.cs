/*
 * Checks that DesktopNotificationService keeps its schedule on disk, shows due reminders and
 * survives damaged files, and that NotifySendPresenter passes texts to its program unchanged.
 * Persistence is tested by opening another service on the same folder, which can learn the
 * schedule only from the file. Time comes from a FixedWallClock that the tests set, and
 * RecordingPresenter collects what would be shown, so ShowDue can be checked without waiting.
 * RunController adds the game's own NotificationController on top, to test how repeated game runs
 * treat an existing schedule.
 */
using Quorvane.Desktop.Platform;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Desktop.Tests.Platform;

public sealed class DesktopNotificationServiceTests
{
    /// <summary>
    /// Collects the reminders and returns true, the answer of a presenter that did show them.
    /// </summary>
    private sealed class RecordingPresenter : INotificationPresenter
    {
        public List<(string Title, string Text)> Shown { get; } = new();

        public bool Show(string title, string text)
        {
            Shown.Add((title, text));
            return true;
        }
    }

    /// <summary>
    /// The times below are offsets from this 08:00, so AddHours(1.5) means 09:30.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 5, 10, 8, 0, 0, DateTimeKind.Local);

    private static ScheduledNotification Daily(int id, DateTime at) => new(id, "Title " + id, "Text " + id, at, TimeSpan.FromDays(1), "quorvane");

    [Fact]
    public void TheScheduleOutlivesTheServiceAndNeedsNoPermission()
    {
        using var folder = new PlatformFolder();
        var clock = new FixedWallClock(Morning);
        var first = new DesktopNotificationService(folder.Path, clock, new RecordingPresenter());
        first.RegisterChannel("quorvane", "Quorvane", "Quorvane");
        first.Schedule(Daily(7, Morning.AddHours(1.5)));

        // The first service is neither disposed nor told to save, so Schedule itself must have
        // written the file.
        var second = new DesktopNotificationService(folder.Path, clock, new RecordingPresenter());

        // Android asks for a runtime notification permission from API level 33 on; a lower level
        // goes with HasPermission being true from the start.
        Assert.True(second.ApiLevel < 33);
        Assert.True(second.HasPermission);
        Assert.Equal(NotificationStatus.Scheduled, second.GetStatus(7));
        Assert.Equal(NotificationStatus.Unknown, second.GetStatus(8));
        ScheduledNotification kept = Assert.Single(second.Scheduled);
        Assert.Equal((Morning.AddHours(1.5), TimeSpan.FromDays(1), "quorvane", "Title 7"), (kept.FireTime, kept.RepeatInterval!.Value, kept.ChannelId, kept.Title));
    }

    [Fact]
    public void ADueReminderIsShownOnceAndADailyOneMovesToItsNextTime()
    {
        using var folder = new PlatformFolder();
        var clock = new FixedWallClock(Morning);
        var presenter = new RecordingPresenter();
        var service = new DesktopNotificationService(folder.Path, clock, presenter);
        service.Schedule(Daily(1, Morning.AddHours(1.5)));
        service.Schedule(new ScheduledNotification(2, "Once", "Only once", Morning.AddHours(1), null, "quorvane"));

        // At 08:00 neither the 09:00 nor the 09:30 reminder is due. At 09:30 both are, so a time
        // equal to the clock counts as due. The repeated call gives 0 because the single reminder
        // is gone and the daily one has moved to the next day.
        Assert.Equal(0, service.ShowDue());
        clock.Now = Morning.AddHours(1.5);
        Assert.Equal(2, service.ShowDue());
        Assert.Equal(0, service.ShowDue());

        Assert.Equal(["Once", "Title 1"], presenter.Shown.Select(s => s.Title).Order(StringComparer.Ordinal));
        // A fresh service reads the file, so this proves that the removal and the new time were
        // both saved.
        ScheduledNotification next = Assert.Single(new DesktopNotificationService(folder.Path, clock, presenter).Scheduled);
        Assert.Equal(Morning.AddDays(1).AddHours(1.5), next.FireTime);

        // Three days closed: shown once, then due again tomorrow at the same time.
        clock.Now = Morning.AddDays(4);
        Assert.Equal(1, service.ShowDue());
        // The clock stands at 14 May 08:00 and the reminder was due on 11, 12 and 13 May at 09:30.
        // The missed times give one showing, and the next time is the first one after the clock:
        // 14 May 09:30.
        Assert.Equal(Morning.AddDays(4).AddHours(1.5), Assert.Single(service.Scheduled).FireTime);
    }

    // One run of the game's reminder component over the desktop service, as the start-up level has it.
    private static void RunController(string folder, DateTime now, NotificationSettings[] settings)
    {
        var clock = new FixedWallClock(now);
        // Disposed at the end of the run, so a later run on the same folder starts from the file
        // alone.
        using var service = new DesktopNotificationService(folder, clock, new RecordingPresenter());
        PlatformServices headless = PlatformServices.Headless();
        // Only the notifications and the clock differ from the headless set; the service and the
        // game must share one clock to agree on what is past.
        var services = new PlatformServices
        {
            Preferences = headless.Preferences,
            DataFolder = headless.DataFolder,
            Http = headless.Http,
            Reachability = headless.Reachability,
            Notifications = service,
            Analytics = headless.Analytics,
            Audio = headless.Audio,
            Haptics = headless.Haptics,
            Display = headless.Display,
            Settings = headless.Settings,
            Clock = clock,
        };
        var host = new HeadlessHost(new World(services));
        host.World.CreateObject("Notifications").AddComponent<NotificationController>().notificationSettings = settings;
        // One step is enough for the controller to schedule its reminders, and the settings have
        // to be assigned before it.
        host.Step();
    }

    [Fact]
    public void TwoRunsOfTheGameInADayScheduleEachReminderOnceWithItsFirstTime()
    {
        using var folder = new PlatformFolder();
        NotificationSettings[] reminders = [new(1, "Morning", "m", 9, 30), new(2, "Evening", "e", 19, 0)];

        RunController(folder.Path, Morning, reminders);
        // The second run, at 11:00, asks for reminder 1 at 11:00 instead of 09:30. Its id is
        // already in the schedule, so the stored 09:30 must stay.
        RunController(folder.Path, Morning.AddHours(3), [new(1, "Morning", "m", 11, 0), .. reminders[1..]]);

        var schedule = new DesktopNotificationService(folder.Path, new FixedWallClock(Morning), new RecordingPresenter()).Scheduled;
        Assert.Equal([1, 2], schedule.Select(n => n.Id).Order());
        Assert.Equal(Morning.Date.AddHours(9.5), schedule.Single(n => n.Id == 1).FireTime);
        Assert.Equal(Morning.Date.AddHours(19), schedule.Single(n => n.Id == 2).FireTime);
        Assert.All(schedule, n => Assert.Equal((TimeSpan.FromDays(1), NotificationController.ChannelId), (n.RepeatInterval!.Value, n.ChannelId)));
    }

    [Fact]
    public void ABrokenScheduleFileStartsAnEmptySchedule()
    {
        using var folder = new PlatformFolder();
        File.WriteAllText(Path.Combine(folder.Path, DesktopNotificationService.FileName), "{ not json");

        var service = new DesktopNotificationService(folder.Path, new FixedWallClock(Morning), new RecordingPresenter());

        Assert.Empty(service.Scheduled);
        // Saving after a failed load must replace the broken file, otherwise the next service
        // would start empty again.
        service.Schedule(Daily(3, Morning));
        Assert.Equal(NotificationStatus.Scheduled, new DesktopNotificationService(folder.Path, new FixedWallClock(Morning), new RecordingPresenter()).GetStatus(3));
    }

    // A schedule file edited by hand (or by another program) must not stop the reminder timer, whose
    // thread would take the game down with an exception.
    [Theory]
    [InlineData(1e-9)]
    [InlineData(1e300)]
    [InlineData(-5)]
    public void AStoredRepeatThatIsNoIntervalDropsItsReminderInsteadOfFailingTheTimer(double repeatSeconds)
    {
        // The cases are one nanosecond, which is below the 100 ns tick of a TimeSpan, a number far
        // beyond its range, and a negative one.
        using var folder = new PlatformFolder();
        // The invariant culture keeps a decimal comma out of the JSON, which would spoil the whole
        // file instead of this one entry.
        string bad = repeatSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(folder.Path, DesktopNotificationService.FileName), $$"""
            { "channels": [], "notifications": [
              { "id": 4, "title": "Bad", "text": "b", "fireTime": "2026-05-09T09:30:00", "repeatSeconds": {{bad}}, "channelId": "quorvane" },
              { "id": 5, "title": "Good", "text": "g", "fireTime": "2026-05-09T09:30:00", "repeatSeconds": 86400, "channelId": "quorvane" } ] }
            """);
        var presenter = new RecordingPresenter();
        var service = new DesktopNotificationService(folder.Path, new FixedWallClock(Morning), presenter);

        // Both reminders date from 9 May 09:30 and are overdue at 10 May 08:00, but only the good
        // one may be counted.
        Assert.Equal(1, service.ShowDue());

        Assert.Equal("Good", Assert.Single(presenter.Shown).Title);
        Assert.Equal(NotificationStatus.Unknown, service.GetStatus(4)); // so the game schedules it afresh
        // 9 May 09:30 plus 86400 seconds is 10 May 09:30, still ahead of the clock.
        Assert.Equal(Morning.Date.AddHours(9.5), Assert.Single(service.Scheduled).FireTime);
    }

    [Theory]
    [InlineData("Trucks idle", "Come back!")]
    [InlineData("--help", "-u critical")]
    [InlineData("; rm -rf ~", "$(reboot) `id` | cat")]
    public void TheNotificationProgramGetsTheTextsAsPlainArgumentsWithoutAShell(string title, string text)
    {
        var info = NotifySendPresenter.StartInfo("/usr/bin/notify-send", title, text);

        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", info.FileName);
        // The "--" ends the options, so a title such as "--help" is taken as text, and each
        // ArgumentList entry reaches the program as one argument, whatever characters it holds.
        Assert.Equal(["--app-name=Quorvane", "--", title, text], info.ArgumentList);
    }

    [Fact]
    public void WithoutTheProgramAReminderIsNotShownButNothingFails()
    {
        // Having no program at all and having a path that cannot be started are separate cases;
        // both must return false and not throw.
        var none = new NotifySendPresenter(programPath: null);
        Assert.False(none.Show("t", "x"));
        var missing = new NotifySendPresenter("/nonexistent/notify-send");
        Assert.False(missing.Show("t", "x"));
        string? found = NotifySendPresenter.Find();
        // The result depends on the machine: either nothing was found, or the path is absolute and
        // the file exists.
        Assert.True(found is null || Path.IsPathRooted(found) && File.Exists(found));
    }
}
