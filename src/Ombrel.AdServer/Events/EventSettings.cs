using System.Globalization;

namespace Ombrel.AdServer.Events;

/// <summary>
/// The settings of the event endpoint and its store, from the "Events" section of the configuration (appsettings.json,
/// environment, or "--Events:Key=value"): how many days of counts are kept, and the limits per install and per address.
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

    public static EventSettings From(IConfiguration config)
    {
        var s = new EventSettings();
        var section = config.GetSection("Events");
        return s with
        {
            RetentionDays = Whole(section, "RetentionDays", s.RetentionDays, max: 3660),
            InstallPermits = Whole(section, "InstallPermits", s.InstallPermits),
            InstallWindow = TimeSpan.FromSeconds(Whole(section, "InstallWindowSeconds", (int)s.InstallWindow.TotalSeconds)),
            AddressPermits = Whole(section, "AddressPermits", s.AddressPermits),
            AddressWindow = TimeSpan.FromSeconds(Whole(section, "AddressWindowSeconds", (int)s.AddressWindow.TotalSeconds)),
            PruneInterval = TimeSpan.FromSeconds(Whole(section, "PruneIntervalSeconds", (int)s.PruneInterval.TotalSeconds)),
        };
    }

    /// <summary>The first day kept at <paramref name="now"/>: midnight UTC, <see cref="RetentionDays"/> − 1 days before today.</summary>
    public DateTimeOffset FirstKeptDay(DateTimeOffset now) => new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1 - RetentionDays);

    static int Whole(IConfigurationSection section, string key, int fallback, int max = int.MaxValue)
    {
        var text = section[key];
        if (text is null)
        {
            return fallback;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
        {
            throw new ServerStartException($"The setting {section.Path}:{key} is '{text}'; it must be a whole number from 1{(max < int.MaxValue ? $" to {max}" : "")}.");
        }
        return n;
    }
}
