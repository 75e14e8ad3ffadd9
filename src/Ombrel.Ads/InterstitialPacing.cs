using System.Globalization;
using Ombrel.Ads.Documents;
using Ombrel.Engine.Time;

namespace CorvaneStudio;

/// <summary>
/// How often interstitials may be shown: the run's counts (requests, shows) and the game time of the last close,
/// shared by every scene slot as the round-robin positions are. A slot's rules are its own members, else the plan's.
/// Everything is read in game time, so a paused or scripted game counts exactly.
/// </summary>
/// <remarks>
/// The rules are asked in this order and the first that holds a request back is the one named: the most per
/// session, the first-after time, the cooldown, every n-th. Every request made while ads are not stopped counts
/// towards every n-th, also one another rule holds back.
/// </remarks>
public sealed class InterstitialPacing
{
    /// <summary>Interstitial requests made while ads were not stopped.</summary>
    public int Requests { get; private set; }

    /// <summary>Interstitials shown in this run.</summary>
    public int Shown { get; private set; }

    /// <summary>Game time of the last interstitial's close; none before the first.</summary>
    public double? LastClose { get; private set; }

    /// <summary>The rules of a slot: each member of its own, else the plan's; null when none applies.</summary>
    public static PacingRules? RulesOf(PacingRules? plan, PacingRules? slot)
    {
        var rules = new PacingRules(
            slot?.CooldownSeconds ?? plan?.CooldownSeconds,
            slot?.FirstAfterSeconds ?? plan?.FirstAfterSeconds,
            slot?.EveryN ?? plan?.EveryN,
            slot?.MaxPerSession ?? plan?.MaxPerSession);
        return rules.IsEmpty ? null : rules;
    }

    /// <summary>
    /// Counts a request and answers whether the rules hold it back: the rule's member name and the line's reason,
    /// or null when it may be shown.
    /// </summary>
    public (string Rule, string Reason)? Request(PacingRules? rules, double now, bool showing)
    {
        Requests++;
        if (rules == null)
        {
            return null;
        }
        if (rules.MaxPerSession is { } max && Shown >= max)
        {
            return (PacingRules.FetchedMaxPerSession, $"{Shown} of {max} shown in this run");
        }
        if (rules.FirstAfterSeconds is { } first && now < first - GameTime.Tolerance)
        {
            return (PacingRules.FetchedFirstAfter, $"next interstitial in {Seconds(first - now)} s");
        }
        if (rules.CooldownSeconds is { } cooldown)
        {
            if (showing)
            {
                return (PacingRules.FetchedCooldown, "an interstitial is still showing");
            }
            if (LastClose is { } closed && now - closed < cooldown - GameTime.Tolerance)
            {
                return (PacingRules.FetchedCooldown, $"next interstitial in {Seconds(cooldown - (now - closed))} s");
            }
        }
        if (rules.EveryN is { } n && n > 1 && Requests % n != 0)
        {
            return (PacingRules.FetchedEveryN, $"request {Requests}, only every {Ordinal(n)} is shown");
        }
        return null;
    }

    public void CountShown() => Shown++;

    public void CountClosed(double now) => LastClose = now;

    /// <summary>Each rule that applies, with where it stands now ("next interstitial in 41 s").</summary>
    public IEnumerable<string> Describe(PacingRules rules, double now, bool showing)
    {
        if (rules.FirstAfterSeconds is { } first)
        {
            yield return $"first after {Number(first)} s of play: " + (now < first - GameTime.Tolerance ? $"next interstitial in {Seconds(first - now)} s" : "passed");
        }
        if (rules.CooldownSeconds is { } cooldown)
        {
            yield return $"cooldown {Number(cooldown)} s: " + (showing ? "an interstitial is showing"
                : LastClose is { } closed && now - closed < cooldown - GameTime.Tolerance ? $"next interstitial in {Seconds(cooldown - (now - closed))} s"
                : "no wait");
        }
        if (rules.EveryN is { } n)
        {
            var next = n <= 1 ? Requests + 1 : ((Requests / n) + 1) * n;
            yield return $"every {Ordinal(n)} request: {Requests} made, request {next} is shown";
        }
        if (rules.MaxPerSession is { } max)
        {
            yield return $"at most {max} a run: {Shown} shown" + (Shown >= max ? ", no more in this run" : $", {max - Shown} left");
        }
    }

    /// <summary>Whole seconds left, rounded up, so "in 1 s" lasts until the moment it is allowed.</summary>
    static string Seconds(double left) => ((long)Math.Ceiling(left - GameTime.Tolerance)).ToString(CultureInfo.InvariantCulture);

    static string Number(double seconds) => seconds.ToString("0.##", CultureInfo.InvariantCulture);

    static string Ordinal(int n) => n.ToString(CultureInfo.InvariantCulture) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
