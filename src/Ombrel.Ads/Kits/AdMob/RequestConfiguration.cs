namespace CorvaneStudio.Kits.AdMob;

/// <summary>The AdMob kit's global request settings.</summary>
public sealed record RequestConfiguration(TagForChildDirectedTreatment TagForChildDirectedTreatment);
