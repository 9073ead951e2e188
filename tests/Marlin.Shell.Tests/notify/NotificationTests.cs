/*
 * WindowsNotificationsPlatform is exercised as a platform that accepts calls without delivering or
 * storing a notification. One theory sends a range of calls through the same set of checks, a
 * second test covers fresh records and the subscriber count, and a third reaches the platform from
 * Lua through the registered shell modules.
 */
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;
using Notification;
using Notification.Windows;

namespace Marlin.Shell.Tests.Notify;

/// <summary>The desktop notification platform accepts every call and keeps nothing.</summary>
public sealed class NotificationTests : ShellTestBase
{
    /// <summary>
    /// Each row pairs a label with a call taking the platform and a prepared notification. Rows
    /// that work by id or on the whole platform ignore the notification, and the ids 12345 and -1
    /// match nothing, as the prepared one has id 3.
    /// </summary>
    public static TheoryData<string, Action<WindowsNotificationsPlatform, IGameNotification>> Calls => new()
    {
        { "schedule", (p, n) => p.ScheduleNotification(n) },
        { "schedule typed", (p, n) => p.ScheduleNotification((WindowsGameNotification)n) },
        { "cancel unknown", (p, _) => p.CancelNotification(12345) },
        { "dismiss unknown", (p, _) => p.DismissNotification(-1) },
        { "cancel all", (p, _) => p.CancelAllScheduledNotifications() },
        { "dismiss all", (p, _) => p.DismissAllDisplayedNotifications() },
        { "foreground", (p, _) => p.OnForeground() },
        { "background", (p, _) => p.OnBackground() },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_call_is_accepted_and_nothing_is_delivered_or_kept(string name, Action<WindowsNotificationsPlatform, IGameNotification> call)
    {
        using var platform = new WindowsNotificationsPlatform();
        var received = 0;
        platform.NotificationReceived += _ => received++;
        var n = platform.CreateNotification();
        n.Id = 3;
        n.Title = "t";
        // The delivery time is already due when the call is made, so a platform that did deliver
        // would have no future moment to wait for.
        n.DeliveryTime = DateTime.UtcNow;

        call(platform, n);

        Assert.Null(platform.GetLastNotification());
        // The result is checked through the class and through the interface, because the two could
        // be bound to different implementations.
        Assert.Null(((IGameNotificationsPlatform)platform).GetLastNotification());
        Assert.False(n.Scheduled);
        Assert.Equal(0, received);
        Assert.Empty(Errors());
        Assert.NotNull(name);
    }

    [Fact]
    public void Records_are_new_and_empty_and_concurrent_subscriptions_all_count()
    {
        using var platform = new WindowsNotificationsPlatform();
        var a = platform.CreateNotification();
        var b = ((IGameNotificationsPlatform)platform).CreateNotification();
        Assert.NotSame(a, b);
        Assert.Null(a.Id);
        Assert.Null(a.BadgeNumber);
        Assert.Null(a.Title);
        Assert.False(a.ShouldAutoCancel);

        var handlers = Enumerable.Range(0, 64).Select(_ => new Action<IGameNotification>(_ => { })).ToArray();
        // Handlers are added and removed from several threads at once. A lost update in either
        // direction would leave a count other than 64 or 0.
        Parallel.ForEach(handlers, h => platform.NotificationReceived += h);
        Assert.Equal(64, platform.SubscriberCount);
        Parallel.ForEach(handlers, h => platform.NotificationReceived -= h);
        Assert.Equal(0, platform.SubscriberCount);
    }

    [Fact]
    public void Scripts_create_and_schedule_notifications()
    {
        // The frame loop is started on a backend without output before the shell modules are
        // registered and used by the script.
        FrameLoop.Start(new NullBackend());
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        var r = lua.DoString("""
            local p = Marlin.WindowsNotificationsPlatform()
            local n = p:CreateNotification()
            n.Title = "Stamina full"
            n.Body = "Come back"
            p:ScheduleNotification(n)
            p:CancelNotification(7)
            return n.Title, n.Scheduled, p:GetLastNotification() == nil
            """);
        // The title survives the round trip through Lua, while Scheduled stays false even after
        // ScheduleNotification, matching the result of the C# calls.
        Assert.Equal(["Stamina full", false, true], r);
    }
}
