namespace TallyDash.Platform;

/// <summary>
/// The persistent key-value store: integers and strings by key, one value per key. A missing key
/// (or a key holding the other kind) reads as 0 or the given default. A write is durable when the
/// call returns. Safe to call from any thread (an HTTP completion may write from a worker).
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}

/// <summary>A store that lives in memory only (tests, and the fallback when no folder is writable).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, object> values = new();

    public int GetInt(string key, int defaultValue = 0) { lock (values) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }
    public void SetInt(string key, int value) { lock (values) values[key] = value; }
    public string GetString(string key, string defaultValue = "") { lock (values) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }
    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); lock (values) values[key] = value; }
    public bool HasKey(string key) { lock (values) return values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (values) values.Remove(key); }
    public void Dispose() { }
}
