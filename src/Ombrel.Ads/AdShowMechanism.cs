namespace CorvaneStudio;

/// <summary>How a slot's sequence of networks is used: first ready one first, or one after another per call.</summary>
public enum AdShowMechanism
{
    Priority = 0,
    RoundRobin = 1,
}
