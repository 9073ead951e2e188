/*
 * Defines local notifications as a record interface and a platform interface, with a generic
 * variant typed to one record class, and implements them for the desktop. Callers create a record
 * through the platform, fill in its properties and pass it back to be scheduled. The desktop
 * classes keep that sequence working without any effect: the record only stores values, the
 * platform's scheduling and cancelling methods have empty bodies, and the sole state the platform
 * holds is its list of event subscribers.
 */
namespace Notification
{
    /// <summary>A local notification (a reminder scheduled on the device).</summary>
    public interface IGameNotification
    {
        int? Id { get; set; }

        string? Title { get; set; }

        string? Body { get; set; }

        string? Subtitle { get; set; }

        string? Data { get; set; }

        string? Group { get; set; }

        int? BadgeNumber { get; set; }

        bool ShouldAutoCancel { get; set; }

        DateTime? DeliveryTime { get; set; }

        /// <summary>
        /// Read-only here: callers can ask for the state but cannot set it through the record.
        /// </summary>
        bool Scheduled { get; }

        string? SmallIcon { get; set; }

        string? LargeIcon { get; set; }
    }

    /// <summary>The platform that shows local notifications.</summary>
    public interface IGameNotificationsPlatform
    {
        event Action<IGameNotification> NotificationReceived;

        IGameNotification CreateNotification();

        void ScheduleNotification(IGameNotification gameNotification);

        void CancelNotification(int notificationId);

        void DismissNotification(int notificationId);

        void CancelAllScheduledNotifications();

        void DismissAllDisplayedNotifications();

        IGameNotification? GetLastNotification();

        void OnForeground();

        void OnBackground();
    }

    /// <summary>The platform typed in its notification record.</summary>
    public interface IGameNotificationsPlatform<T> : IGameNotificationsPlatform
        where T : IGameNotification
    {
        /// <summary>
        /// Marked new because it differs from the inherited method only in return type, which C#
        /// cannot overload; an implementing class therefore supplies both versions.
        /// </summary>
        new T CreateNotification();

        /// <summary>
        /// The parameter type differs, so this is an overload beside the inherited method and needs
        /// no new modifier.
        /// </summary>
        void ScheduleNotification(T notification);

        new T? GetLastNotification();
    }
}

namespace Notification.Windows
{
    /// <summary>A desktop notification record: plain stored values, never scheduled.</summary>
    public sealed class WindowsGameNotification : IGameNotification
    {
        public int? Id { get; set; }

        public string? Title { get; set; }

        public string? Body { get; set; }

        public string? Subtitle { get; set; }

        public string? Data { get; set; }

        public string? Group { get; set; }

        public int? BadgeNumber { get; set; }

        public bool ShouldAutoCancel { get; set; }

        public DateTime? DeliveryTime { get; set; }

        /// <summary>
        /// Stays false even after the record was passed to ScheduleNotification, so it cannot tell
        /// whether that call was made.
        /// </summary>
        public bool Scheduled => false;

        public string? SmallIcon { get; set; }

        public string? LargeIcon { get; set; }
    }

    /// <summary>
    /// The desktop platform: accepts every call and shows nothing, so notification code runs
    /// unchanged on desktop builds. Scheduled notifications are dropped; the event is never raised.
    /// </summary>
    public sealed class WindowsNotificationsPlatform : IGameNotificationsPlatform<WindowsGameNotification>, IDisposable
    {
        /// <summary>
        /// Null while nobody is subscribed. Delegates are immutable, so each change swaps in a
        /// whole new list.
        /// </summary>
        private Action<IGameNotification>? _notificationReceived;

        public event Action<IGameNotification> NotificationReceived
        {
            add
            {
                Action<IGameNotification>? seen;
                var current = _notificationReceived;
                // Lock-free update: CompareExchange stores the combined list only if the field
                // still holds seen, and returns what it found there. If another thread subscribed
                // in between, the returned value differs from seen and the loop combines again
                // from that newer list, so neither handler is lost.
                do
                {
                    seen = current;
                    current = Interlocked.CompareExchange(ref _notificationReceived, (Action<IGameNotification>?)Delegate.Combine(seen, value), seen);
                }
                while (!ReferenceEquals(current, seen));
            }

            remove
            {
                Action<IGameNotification>? seen;
                var current = _notificationReceived;
                do
                {
                    seen = current;
                    // Delegate.Remove takes out the last matching entry, gives null when none
                    // remain and returns the list unchanged for an unknown handler.
                    current = Interlocked.CompareExchange(ref _notificationReceived, (Action<IGameNotification>?)Delegate.Remove(seen, value), seen);
                }
                while (!ReferenceEquals(current, seen));
            }
        }

        /// <summary>Subscribers of <see cref="NotificationReceived"/> (the platform never calls them).</summary>
        public int SubscriberCount => _notificationReceived?.GetInvocationList().Length ?? 0;

        public WindowsGameNotification CreateNotification() => new();

        /// <summary>
        /// Callers holding the untyped interface arrive here and get the same desktop record.
        /// </summary>
        IGameNotification IGameNotificationsPlatform.CreateNotification() => CreateNotification();

        public void ScheduleNotification(WindowsGameNotification notification)
        {
        }

        public void ScheduleNotification(IGameNotification gameNotification)
        {
        }

        public void CancelNotification(int notificationId)
        {
        }

        public void DismissNotification(int notificationId)
        {
        }

        public void CancelAllScheduledNotifications()
        {
        }

        public void DismissAllDisplayedNotifications()
        {
        }

        /// <summary>
        /// Null even after a schedule call, since no record is kept; callers must handle it.
        /// </summary>
        public WindowsGameNotification? GetLastNotification() => null;

        IGameNotification? IGameNotificationsPlatform.GetLastNotification() => null;

        public void OnForeground()
        {
        }

        public void OnBackground()
        {
        }

        /// <summary>
        /// Nothing is released here, and subscribers stay registered.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
