namespace Ombrel.Engine.Storage;

/// <summary>
/// A preference store that keeps everything in memory and forgets it on exit.
/// Used by tests, and by the game when the preferences database can neither be opened nor read
/// (then <see cref="SaveNotice"/> says so).
/// Also serves as the read cache of <see cref="SqlitePreferenceStore"/>. Not thread-safe.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, PreferenceEntry> entries = new(StringComparer.Ordinal);

    internal IEnumerable<string> Keys => entries.Keys;

    /// <summary>Set when this store stands in for a save that could not be opened: what the player is told.</summary>
    public string? SaveNotice { get; init; }

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Int ? entry.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.Float
            ? BitConverter.Int32BitsToSingle(entry.Number)
            : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var entry) && entry.Kind == PreferenceKind.String ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceEntry.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceEntry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceEntry.OfString(value));
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public PreferenceKind? KindOf(string key) => entries.TryGetValue(key, out var entry) ? entry.Kind : null;

    /// <summary>Nothing to write: memory is all there is.</summary>
    public void Flush()
    {
    }

    public void Dispose()
    {
    }

    internal void Set(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
    }

    internal bool TryGet(string key, out PreferenceEntry entry) => entries.TryGetValue(key, out entry);
}
