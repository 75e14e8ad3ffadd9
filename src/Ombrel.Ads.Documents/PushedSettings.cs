namespace Ombrel.Ads.Documents;

/// <summary>The mediator's loading settings as pushed. Kept with the version; the fetched document has no place for them.</summary>
public sealed record PushedSettings(bool? RetryAfterFailingToLoadAd, int? MaxRetryCount, double? RetryInterval);
