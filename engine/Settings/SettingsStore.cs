namespace Salvo.Engine;

/// <summary>A persistent store of integers by key.</summary>
public interface ISettingsStore
{
    /// <summary>The integer stored under the key, or null when absent.</summary>
    int? GetInt(string key);

    /// <summary>Stores an integer under the key and writes it through.</summary>
    void SetInt(string key, int value);

    /// <summary>Erases every key.</summary>
    void DeleteAll();

    /// <summary>Every key and value, sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, int>> Snapshot();
}

/// <summary>A store that lives in memory only, for tests and tools.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public int? GetInt(string key) => values.TryGetValue(key, out var value) ? value : null;
    public void SetInt(string key, int value) => values[key] = value;
    public void DeleteAll() => values.Clear();
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => values.ToList();
}
