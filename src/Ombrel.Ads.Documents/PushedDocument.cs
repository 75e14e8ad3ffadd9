/*
 * Turns a PushedAppData into indented JSON text, streaming it member by member through one
 * Utf8JsonWriter. Write fixes the order of the top-level members and hands scenes, pacing and
 * single values to the private helpers, which all write into the object currently open. The
 * helpers differ in how they treat null: most write a JSON null, Names writes an empty array, and
 * WritePacing writes nothing. The public member lists are not read while writing, so a member
 * added, renamed or moved must be changed both there and in the writing code. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ombrel.Ads.Documents;

/// <summary>
/// Writes the pushed document: indented JSON, members named as the mediator's fields and in their order,
/// enumerations by name. The additions (pacing, event reports) are written only when set.
/// </summary>
public static class PushedDocument
{
    /// <summary>The members of the document, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> AppMembers =
    [
        "appName", "bundleIdentifier", "appleId", "platform", "adShowMechanism", "stopShowingAds", "useTestAds",
        "scenes", "settings", "adIds", PacingRules.PushedMember, ReportEventsMember, EventKeyMember,
    ];

    /// <summary>The members of a scene object, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> SceneMembers =
    [
        "name", "bannerAd", "bannerAdSize", "bannerAdPosition", "interstitialAdSequence", "failOverInterstitialAd",
        "rewardedVideoAdSequence", "failOverRewardedAd", PacingRules.PushedMember,
    ];

    /// <summary>The members of the "settings" object, in the order they are written.</summary>
    public static readonly IReadOnlyList<string> SettingsMembers = ["retryAfterFailingToLoadAd", "maxRetryCount", "retryInterval"];

    /// <summary>
    /// These are constants because AppMembers above is initialised first: a static readonly field
    /// declared here would still be null when that list is built.
    /// </summary>
    public const string ReportEventsMember = "reportEvents";
    public const string EventKeyMember = "eventKey";

    /// <summary>
    /// The document as text. A null member is written as null (the mediator's empty text or absent array), except the
    /// additions, which are left out. An enumerator given as digits (a value without a name) is written as a number.
    /// </summary>
    public static string Write(PushedAppData app)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, and disposing it flushes the rest into the stream. The
        // text must therefore be taken only after this block ends; inside it the document could be
        // cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            Text(w, "appName", app.AppName);
            Text(w, "bundleIdentifier", app.BundleIdentifier);
            Text(w, "appleId", app.AppleId);
            Name(w, "platform", app.Platform);
            Name(w, "adShowMechanism", app.AdShowMechanism);
            Bool(w, "stopShowingAds", app.StopShowingAds);
            Bool(w, "useTestAds", app.UseTestAds);
            // No scene list and an empty one stay distinct: null gives null, an empty list gives
            // [].
            if (app.Scenes is null)
            {
                w.WriteNull("scenes");
            }
            else
            {
                w.WriteStartArray("scenes");
                foreach (var s in app.Scenes)
                {
                    WriteScene(w, s);
                }
                w.WriteEndArray();
            }
            if (app.Settings is { } st)
            {
                w.WriteStartObject("settings");
                Bool(w, "retryAfterFailingToLoadAd", st.RetryAfterFailingToLoadAd);
                Number(w, "maxRetryCount", st.MaxRetryCount);
                Number(w, "retryInterval", st.RetryInterval);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("settings");
            }
            // Pairs are written in list order under the field names they carry. Names are not
            // checked against AdIdField, and a field listed twice appears twice.
            if (app.AdIds is { } ids)
            {
                w.WriteStartObject("adIds");
                foreach (var (field, value) in ids)
                {
                    Text(w, field, value);
                }
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("adIds");
            }
            WritePacing(w, app.Pacing);
            // Only null leaves the member out; false is written as false.
            if (app.ReportEvents is { } report)
            {
                w.WriteBoolean(ReportEventsMember, report);
            }
            // This bypasses Text on purpose of form: an empty key comes out as "", where Text
            // would give null.
            if (app.EventKey is { } key)
            {
                w.WriteString(EventKeyMember, key);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteScene(Utf8JsonWriter w, PushedScene s)
    {
        w.WriteStartObject();
        Name(w, "name", s.Name);
        Name(w, "bannerAd", s.BannerAd);
        Name(w, "bannerAdSize", s.BannerAdSize);
        Name(w, "bannerAdPosition", s.BannerAdPosition);
        Names(w, "interstitialAdSequence", s.InterstitialAdSequence);
        Name(w, "failOverInterstitialAd", s.FailOverInterstitialAd);
        Names(w, "rewardedVideoAdSequence", s.RewardedVideoAdSequence);
        Name(w, "failOverRewardedAd", s.FailOverRewardedAd);
        WritePacing(w, s.Pacing);
        w.WriteEndObject();
    }

    /// <summary>
    /// Rules that are present but have no value set still produce an empty "pacing" object. Ranges
    /// are not checked here, and the writer throws on a NaN or infinite number of seconds, so
    /// callers need rules for which Fault returns null.
    /// </summary>
    static void WritePacing(Utf8JsonWriter w, PacingRules? p)
    {
        if (p is null)
        {
            return;
        }
        w.WriteStartObject(PacingRules.PushedMember);
        if (p.CooldownSeconds is { } c)
        {
            w.WriteNumber(PacingRules.PushedCooldown, c);
        }
        if (p.FirstAfterSeconds is { } f)
        {
            w.WriteNumber(PacingRules.PushedFirstAfter, f);
        }
        if (p.EveryN is { } n)
        {
            w.WriteNumber(PacingRules.PushedEveryN, n);
        }
        if (p.MaxPerSession is { } m)
        {
            w.WriteNumber(PacingRules.PushedMaxPerSession, m);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The empty text is folded into null, so a reader cannot tell the two apart.
    /// </summary>
    static void Text(Utf8JsonWriter w, string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    static void Bool(Utf8JsonWriter w, string name, bool? value)
    {
        if (value is { } b)
        {
            w.WriteBoolean(name, b);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } d)
        {
            w.WriteNumber(name, d);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    static void Number(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } n)
        {
            w.WriteNumber(name, n);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    static void Name(Utf8JsonWriter w, string name, string? value)
    {
        w.WritePropertyName(name);
        NameValue(w, value);
    }

    /// <summary>
    /// A missing sequence becomes [], not null, unlike the scene list itself.
    /// </summary>
    static void Names(Utf8JsonWriter w, string name, IReadOnlyList<string>? values)
    {
        w.WriteStartArray(name);
        foreach (var v in values ?? [])
        {
            NameValue(w, v);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Digits become a number only if formatting the parsed value gives back the same text, so
    /// nothing is lost: "7" is written as 7, but "007" parses to 7, differs from "7" and stays the
    /// string "007". "+7" and digits beyond the int range stay strings too.
    /// </summary>
    static void NameValue(Utf8JsonWriter w, string? value)
    {
        if (value is null)
        {
            w.WriteNullValue();
        }
        else if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n.ToString(CultureInfo.InvariantCulture) == value)
        {
            w.WriteNumberValue(n);
        }
        else
        {
            w.WriteStringValue(value);
        }
    }
}
