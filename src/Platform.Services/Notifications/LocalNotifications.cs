namespace BattleKit.Platform.Services.Notifications;

/// <summary>A channel notifications are posted on (its importance: 0 none .. 4 high).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// One notification as the game builds it. <see cref="FireTime"/> is an instant: a UTC time, or a device-local
/// wall time (kind Local or Unspecified) read in the device's time zone.
/// </summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, string ChannelId);

public enum NotificationStatus
{
    /// <summary>Never sent, cancelled, or cancelled after it fired.</summary>
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
}

/// <summary>A notification the device showed: its id, what it said and when (UTC).</summary>
public sealed record FiredNotification(int Id, LocalNotification Notification, DateTime FiredAtUtc);

/// <summary>
/// The device's local-notification service, our own stand-in: channels, notifications scheduled by numeric id,
/// their status, update in place, cancel one or all. Nothing leaves the machine. A notification fires once the
/// clock passes its time (looked at on every call); <see cref="Fired"/> keeps what fired, in order, which the
/// desktop shell or a test reads. Safe from any thread.
/// </summary>
public sealed class LocalNotifications(IClock clock)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, LocalNotification> _scheduled = [];
    private readonly HashSet<int> _delivered = [];
    private readonly List<FiredNotification> _fired = [];
    private int _lastId;

    /// <summary>Whether the player allows the game's notifications; while false every send is refused.</summary>
    public bool Enabled { get; set; } = true;

    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            lock (_lock)
            {
                return [.. _channels.Values];
            }
        }
    }

    /// <summary>The notifications waiting to fire, by id.</summary>
    public IReadOnlyDictionary<int, LocalNotification> Scheduled
    {
        get
        {
            lock (_lock)
            {
                Deliver();
                return new Dictionary<int, LocalNotification>(_scheduled);
            }
        }
    }

    /// <summary>Every notification that fired since the service started, in the order they fired.</summary>
    public IReadOnlyList<FiredNotification> Fired
    {
        get
        {
            lock (_lock)
            {
                Deliver();
                return [.. _fired];
            }
        }
    }

    /// <summary>Adds the channel, or replaces one with the same id.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_lock)
        {
            _channels[channel.Id] = channel;
        }
    }

    /// <summary>
    /// Schedules a notification and returns its id. Refused while disabled ("permission_denied"), on an unknown
    /// channel ("not_found") or for a time the device cannot have ("invalid_time").
    /// </summary>
    public int Send(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_lock)
        {
            Check(notification);
            var id = ++_lastId;
            _scheduled[id] = notification;
            Deliver();
            return id;
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        lock (_lock)
        {
            Deliver();
            return _scheduled.ContainsKey(id) ? NotificationStatus.Scheduled
                : _delivered.Contains(id) ? NotificationStatus.Delivered
                : NotificationStatus.Unknown;
        }
    }

    /// <summary>Replaces a scheduled notification, keeping its id; refused ("not_found") when it is not scheduled.</summary>
    public void Update(int id, LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_lock)
        {
            Deliver();
            Check(notification);
            if (!_scheduled.ContainsKey(id))
            {
                throw new ServiceException("not_found", $"notification {id} is not scheduled");
            }
            _scheduled[id] = notification;
            Deliver();
        }
    }

    /// <summary>Removes a scheduled or shown notification; an unknown id is ignored.</summary>
    public void Cancel(int id)
    {
        lock (_lock)
        {
            Deliver();
            _scheduled.Remove(id);
            _delivered.Remove(id);
        }
    }

    public void CancelAll()
    {
        lock (_lock)
        {
            Deliver();
            _scheduled.Clear();
            _delivered.Clear();
        }
    }

    private void Check(LocalNotification notification)
    {
        if (!Enabled)
        {
            throw new ServiceException("permission_denied", "notifications are turned off on this device");
        }
        if (!_channels.ContainsKey(notification.ChannelId))
        {
            throw new ServiceException("not_found", $"no notification channel '{notification.ChannelId}'");
        }
        try
        {
            _ = ToUtc(notification.FireTime);
        }
        catch (ArgumentException)
        {
            // A local time that does not exist in the zone (a clock change) or lies outside the calendar.
            throw new ServiceException("invalid_time", $"'{notification.FireTime:o}' is no time on this device");
        }
    }

    /// <summary>Fires what is due, earliest first (ties by id).</summary>
    private void Deliver()
    {
        var now = clock.UtcNow;
        var due = _scheduled.Select(pair => (pair.Key, pair.Value, At: ToUtc(pair.Value.FireTime)))
            .Where(n => n.At <= now)
            .OrderBy(n => n.At)
            .ThenBy(n => n.Key)
            .ToList();
        foreach (var (id, notification, _) in due)
        {
            _scheduled.Remove(id);
            _delivered.Add(id);
            _fired.Add(new FiredNotification(id, notification, now));
        }
    }

    private DateTime ToUtc(DateTime time) => time.Kind == DateTimeKind.Utc
        ? time
        : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(time, DateTimeKind.Unspecified), clock.TimeZone);
}
