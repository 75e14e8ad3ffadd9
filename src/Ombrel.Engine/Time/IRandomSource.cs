namespace Ombrel.Engine.Time;

/// <summary>Random numbers: floats with both bounds included, integers with the upper bound excluded.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both bounds reachable.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [min, max); equal bounds return that bound.</summary>
    int Range(int min, int max);
}
