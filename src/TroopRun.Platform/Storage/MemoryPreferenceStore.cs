namespace TroopRun.Platform.Storage;

/// <summary>A store that keeps its values in memory only: tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int Commits { get; private set; }

    /// <summary>Every key and its value as stored now.</summary>
    public IReadOnlyDictionary<string, object> Values => values;

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is float f ? f : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public bool HoldsInt(string key) => values.TryGetValue(key, out var v) && v is int;
    public void DeleteAll() => values.Clear();
    public void Commit() => Commits++;
}
