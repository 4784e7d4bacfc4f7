/*
 * Checks how daily reminders are scheduled when a NotificationController starts. At builds
 * platform services with a fixed clock and an in-memory notification service, and Start puts a
 * controller into a new headless world and steps it once. The tests then read what the service
 * recorded; handing the same service to two starts plays the part of a schedule that outlives the
 * first run.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.platform;

public sealed class NotificationControllerTests
{
    /// <summary>
    /// Settings are assigned before the first step, because the controller schedules from them
    /// during it. Null keeps the controller's own three reminders, while an empty array replaces
    /// them with none.
    /// </summary>
    private static (HeadlessHost Host, NotificationController Controller) Start(PlatformServices services, NotificationSettings[]? settings = null)
    {
        var host = new HeadlessHost(new World(services));
        NotificationController controller = host.World.CreateObject("Notifications").AddComponent<NotificationController>();
        if (settings is not null) controller.notificationSettings = settings;
        host.Step();
        return (host, controller);
    }

    /// <summary>
    /// Takes each service from a headless set except the clock and the notifications, which the
    /// tests need to control.
    /// </summary>
    private static PlatformServices At(DateTime now, MemoryNotificationService? notifications = null)
    {
        PlatformServices headless = PlatformServices.Headless();
        return new PlatformServices
        {
            Preferences = headless.Preferences,
            DataFolder = headless.DataFolder,
            Http = headless.Http,
            Reachability = headless.Reachability,
            Notifications = notifications ?? new MemoryNotificationService(),
            Analytics = headless.Analytics,
            Audio = headless.Audio,
            Haptics = headless.Haptics,
            Display = headless.Display,
            Settings = headless.Settings,
            Clock = new FixedWallClock(now),
        };
    }

    /// <summary>
    /// A time equal to now still counts as today, and one minute past it moves to tomorrow: 9:30
    /// asked at 9:31 gives one day. Midnight asked at 23:59 is also a day ahead by date.
    /// </summary>
    [Theory]
    [InlineData(8, 0, 9, 30, 0)]
    [InlineData(10, 0, 9, 30, 1)]
    [InlineData(9, 30, 9, 30, 0)]
    [InlineData(9, 31, 9, 30, 1)]
    [InlineData(23, 59, 0, 0, 1)]
    [InlineData(0, 0, 0, 0, 0)]
    public void TheNextFireTimeIsTodayUnlessThatTimeHasPassed(int nowHour, int nowMinute, int hour, int minute, int days)
    {
        var now = new DateTime(2026, 6, 30, nowHour, nowMinute, 0, DateTimeKind.Local);

        DateTime fire = NotificationController.GetNextFireTime(now, hour, minute);

        Assert.Equal(new DateTime(2026, 6, 30, hour, minute, 0, DateTimeKind.Local).AddDays(days), fire);
    }

    [Fact]
    public void AReminderForHalfPastNineFiresTodayAtEightAndTomorrowAtTenThenDaily()
    {
        NotificationSettings[] one = [new(1, "T", "M", 9, 30)];

        // At is called here just to obtain a fresh in-memory service; its clock reading plays no
        // part in the result.
        var early = (MemoryNotificationService)At(DateTime.Now).Notifications;
        Start(At(new DateTime(2026, 6, 30, 8, 0, 0), early), one);
        var late = (MemoryNotificationService)At(DateTime.Now).Notifications;
        Start(At(new DateTime(2026, 6, 30, 10, 0, 0), late), one);

        Assert.Equal(new DateTime(2026, 6, 30, 9, 30, 0), early.Scheduled[1].FireTime);
        // The day after 30 June is 1 July, so the step to tomorrow is also tried across a month's
        // end.
        Assert.Equal(new DateTime(2026, 7, 1, 9, 30, 0), late.Scheduled[1].FireTime);
        Assert.Equal(TimeSpan.FromDays(1), late.Scheduled[1].RepeatInterval);
        Assert.Equal(("T", "M", "quorvane"), (late.Scheduled[1].Title, late.Scheduled[1].Text, late.Scheduled[1].ChannelId));
    }

    [Fact]
    public void ASecondStartTheSameDaySchedulesEachIdOnceAndKeepsTheFirstSchedule()
    {
        var service = new MemoryNotificationService();
        NotificationSettings[] first = [new(1, "A", "a", 9, 30), new(2, "B", "b", 18, 0)];
        NotificationSettings[] changed = [new(1, "A2", "a2", 11, 0), new(2, "B", "b", 18, 0), new(3, "C", "c", 20, 0)];

        Start(At(new DateTime(2026, 6, 30, 8, 0, 0), service), first);
        Start(At(new DateTime(2026, 6, 30, 12, 0, 0), service), changed);

        Assert.Equal([1, 2, 3], service.Scheduled.Keys.Order());
        // Id 1 keeps its first title and time, although the second start offers 11:00 and 9:30 has
        // passed by noon. Id 3 is new and 20:00 is still ahead, so it is added for today.
        Assert.Equal(("A", new DateTime(2026, 6, 30, 9, 30, 0)), (service.Scheduled[1].Title, service.Scheduled[1].FireTime));
        Assert.Equal(new DateTime(2026, 6, 30, 20, 0, 0), service.Scheduled[3].FireTime);
    }

    [Theory]
    [InlineData(32, false, 0)]
    [InlineData(33, false, 1)]
    [InlineData(34, true, 0)]
    [InlineData(21, false, 0)]
    public void PermissionIsRequestedOnlyFromApiLevel33WhenNotGranted(int apiLevel, bool granted, int requests)
    {
        var service = new MemoryNotificationService { ApiLevel = apiLevel, HasPermission = granted };

        Start(At(new DateTime(2026, 6, 30, 8, 0, 0), service));

        Assert.Equal(requests, service.PermissionRequests);
        Assert.Equal(3, service.Scheduled.Count); // refused or not, the reminders are scheduled
    }

    [Fact]
    public void NoRemindersStillRegistersTheChannel()
    {
        var service = new MemoryNotificationService();

        // An empty list is not null, so the built-in reminders are not used.
        Start(At(new DateTime(2026, 6, 30, 8, 0, 0), service), []);

        Assert.Equal("Quorvane", service.Channels["quorvane"]);
        Assert.Empty(service.Scheduled);
    }
}
