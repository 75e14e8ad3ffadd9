namespace CorvaneStudio.Kits;

/// <summary>Where one ad of a kit is in its life, as the decision overlay shows it.</summary>
public enum AdUnitState
{
    None,
    Loading,
    Ready,
    Failed,
    Showing,
    Hidden,
    Closed,
    Disposed,
}
