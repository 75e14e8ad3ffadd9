namespace Ombrel.Ads.Documents;

/// <summary>How often one kind of ad event happened for one network and scene slot within a batch's hour.</summary>
/// <param name="Network">An <see cref="AdEventBatch.Networks"/> name; "None" for an interstitial held back before any network was asked.</param>
/// <param name="Kind">An <see cref="AdEventBatch.Kinds"/> name.</param>
/// <param name="Slot">The scene slot, 0 or more; -1 for an event of a network that no slot asked for (a load).</param>
/// <param name="Count">1 or more.</param>
public sealed record AdEventCount(string Network, string Kind, int Slot, long Count);
