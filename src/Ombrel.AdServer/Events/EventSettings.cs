namespace Ombrel.AdServer.Events;

/// <summary>
/// The settings of the event endpoint and its store, as read from <see cref="EventOptions"/>: how many days of counts
/// are kept, and the limits per install and per address.
/// </summary>
public sealed record EventSettings
{
    /// <summary>Whole UTC days of counts kept, today included; older days are dropped.</summary>
    public int RetentionDays { get; init; } = 90;

    /// <summary>Batches one install may send per window: a game sends one when the hour turns or a session ends.</summary>
    public int InstallPermits { get; init; } = 20;
    public TimeSpan InstallWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Batches per client address and window; many installs can share an address behind a carrier's NAT.</summary>
    public int AddressPermits { get; init; } = 600;
    public TimeSpan AddressWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How often retention runs.</summary>
    public TimeSpan PruneInterval { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Largest batch body, in bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public static EventSettings From(EventOptions o) => new()
    {
        RetentionDays = o.RetentionDays,
        InstallPermits = o.InstallPermits,
        InstallWindow = TimeSpan.FromSeconds(o.InstallWindowSeconds),
        AddressPermits = o.AddressPermits,
        AddressWindow = TimeSpan.FromSeconds(o.AddressWindowSeconds),
        PruneInterval = TimeSpan.FromSeconds(o.PruneIntervalSeconds),
    };

    /// <summary>The first day kept at <paramref name="now"/>: midnight UTC, <see cref="RetentionDays"/> − 1 days before today.</summary>
    public DateTimeOffset FirstKeptDay(DateTimeOffset now) => new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - RetentionDays);
}
