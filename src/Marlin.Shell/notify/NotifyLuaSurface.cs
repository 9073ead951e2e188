/*
 * Registers on a LuaSurface the desktop notification platform, by a list of member names, and its
 * record type as a whole.
 */
using Notification.Windows;

namespace MarlinEngine;

/// <summary>What scripts reach of the notification platform: the desktop platform and its record.</summary>
internal static class NotifyLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // Names come from nameof, so renames carry over, but a newly added platform method must be
        // listed here too. SubscriberCount, Dispose and the event are not in the list.
        surface.Type<WindowsNotificationsPlatform>().Members(
            "new",
            nameof(WindowsNotificationsPlatform.CreateNotification),
            nameof(WindowsNotificationsPlatform.ScheduleNotification),
            nameof(WindowsNotificationsPlatform.CancelNotification),
            nameof(WindowsNotificationsPlatform.DismissNotification),
            nameof(WindowsNotificationsPlatform.CancelAllScheduledNotifications),
            nameof(WindowsNotificationsPlatform.DismissAllDisplayedNotifications),
            nameof(WindowsNotificationsPlatform.GetLastNotification),
            nameof(WindowsNotificationsPlatform.OnForeground),
            nameof(WindowsNotificationsPlatform.OnBackground));
        surface.Type<WindowsGameNotification>().All();
    }
}
