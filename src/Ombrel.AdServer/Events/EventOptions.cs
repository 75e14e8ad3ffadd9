using System.ComponentModel.DataAnnotations;

namespace Ombrel.AdServer.Events;

/// <summary>"Events": the ad event endpoint's limits and how long its counts are kept (appsettings.json, the environment, or "--Events:Key=value").</summary>
public sealed class EventOptions
{
    public const string Section = "Events";

    /// <summary>Whole UTC days of counts kept, today included.</summary>
    [Range(1, 3_660)] public int RetentionDays { get; set; } = 90;

    [Range(1, int.MaxValue)] public int InstallPermits { get; set; } = 20;
    [Range(1, 86_400)] public int InstallWindowSeconds { get; set; } = 600;
    [Range(1, int.MaxValue)] public int AddressPermits { get; set; } = 600;
    [Range(1, 86_400)] public int AddressWindowSeconds { get; set; } = 60;
    [Range(1, 86_400)] public int PruneIntervalSeconds { get; set; } = 3_600;
}
