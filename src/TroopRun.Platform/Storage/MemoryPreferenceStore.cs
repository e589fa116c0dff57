namespace TroopRun.Platform.Storage;

/// <summary>A store that keeps its values in memory only: tests and tools (the render bench
/// plays on one, so it holds its values unboxed and a write in play allocates nothing).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string String)
    {
        public object Boxed => Kind switch { Kind.Int => Int, Kind.Float => Float, _ => String };
    }

    private readonly Dictionary<string, Entry> values = new(PreferenceValues.ReservedKeys, StringComparer.Ordinal);

    public int Commits { get; private set; }

    /// <summary>Every key and its value as stored now (a copy).</summary>
    public IReadOnlyDictionary<string, object> Values => values.ToDictionary(kv => kv.Key, kv => kv.Value.Boxed, StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String : "";
    public void SetInt(string key, int value) => values[key] = new Entry(Kind.Int, value, 0f, "");
    public void SetFloat(string key, float value) => values[key] = new Entry(Kind.Float, 0, value, "");
    public void SetString(string key, string value) => values[key] = new Entry(Kind.String, 0, 0f, value ?? "");
    public bool HasKey(string key) => values.ContainsKey(key);
    public bool HoldsInt(string key) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int;
    public void DeleteAll() => values.Clear();
    public void Commit() => Commits++;
}
