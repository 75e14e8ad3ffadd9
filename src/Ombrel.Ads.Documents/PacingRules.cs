namespace Ombrel.Ads.Documents;

/// <summary>
/// How often interstitials may be shown, for the whole plan or for one scene slot; a rule left out (null) does not
/// apply. Fetched as "interstitial_cooldown_s", "interstitial_first_after_s", "interstitial_every_n" and
/// "interstitial_max_per_session"; pushed as the object "pacing" with the members named as the properties.
/// </summary>
/// <param name="CooldownSeconds">Seconds of game time from the last interstitial's close, 0 or more.</param>
/// <param name="FirstAfterSeconds">Seconds of play in this run before the first interstitial, 0 or more.</param>
/// <param name="EveryN">Only every n-th request is honoured, 1 or more (1: every request).</param>
/// <param name="MaxPerSession">Interstitials shown in one run at most, 0 or more.</param>
public sealed record PacingRules(double? CooldownSeconds, double? FirstAfterSeconds, int? EveryN, int? MaxPerSession)
{
    public const string FetchedCooldown = "interstitial_cooldown_s";
    public const string FetchedFirstAfter = "interstitial_first_after_s";
    public const string FetchedEveryN = "interstitial_every_n";
    public const string FetchedMaxPerSession = "interstitial_max_per_session";

    public const string PushedMember = "pacing";
    public const string PushedCooldown = "interstitialCooldownSeconds";
    public const string PushedFirstAfter = "interstitialFirstAfterSeconds";
    public const string PushedEveryN = "interstitialEveryN";
    public const string PushedMaxPerSession = "interstitialMaxPerSession";

    /// <summary>The members of the pushed "pacing" object, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> PushedMembers = [PushedCooldown, PushedFirstAfter, PushedEveryN, PushedMaxPerSession];

    public bool IsEmpty => CooldownSeconds is null && FirstAfterSeconds is null && EveryN is null && MaxPerSession is null;

    /// <summary>What is wrong with the rules (values out of range), or null when they can be used.</summary>
    public string? Fault() =>
        CooldownSeconds is { } c && !(double.IsFinite(c) && c >= 0) ? "the cooldown must be a number of seconds, 0 or more"
        : FirstAfterSeconds is { } f && !(double.IsFinite(f) && f >= 0) ? "the first-after time must be a number of seconds, 0 or more"
        : EveryN is < 1 ? "every-n must be a whole number, 1 or more"
        : MaxPerSession is < 0 ? "the most per session must be a whole number, 0 or more"
        : null;
}
