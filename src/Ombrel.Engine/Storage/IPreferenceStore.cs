namespace Ombrel.Engine.Storage;

/// <summary>
/// The persistent key-value store the game keeps all of its saved state in.
/// Every read passes a default, returned while the key is absent or holds a value of another type.
/// Every write is visible at once to later reads.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>True when any value was ever written under the key (for tools and tests; the game never asks).</summary>
    bool HasKey(string key);

    /// <summary>The type the key was last written with, or null while it was never written (for tools and tests).</summary>
    PreferenceKind? KindOf(string key);

    /// <summary>
    /// Null while changes are being kept; otherwise the line that tells the player they are not
    /// ("Progress can't be saved: the disk is full"). It can change while the game runs.
    /// </summary>
    string? SaveNotice { get; }

    /// <summary>Forces everything written so far onto permanent storage.</summary>
    void Flush();
}
