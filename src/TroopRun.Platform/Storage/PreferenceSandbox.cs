namespace TroopRun.Platform.Storage;

/// <summary>
/// The store as the game sees it: every read and write goes to the durable store, except while a
/// sandbox is open (a replay being watched). Then writes land in a layer of their own that reads see
/// first, the durable store is left as it was, and closing the sandbox drops the layer. Erasing
/// everything inside a sandbox hides the durable keys until it closes.
/// </summary>
public sealed class PreferenceSandbox(IPreferenceStore inner) : IPreferenceStore
{
    private enum Kind : byte { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, int Int, float Float, string String)> layer = new(PreferenceValues.ReservedKeys, StringComparer.Ordinal);
    private bool erased;

    /// <summary>The durable store behind it.</summary>
    public IPreferenceStore Inner { get; } = inner;

    public bool IsOpen { get; private set; }

    /// <summary>From now on writes are kept apart (an open sandbox starts afresh).</summary>
    public void Open()
    {
        layer.Clear();
        erased = false;
        IsOpen = true;
    }

    /// <summary>Drops what was written since <see cref="Open"/>; writes go to the durable store again.</summary>
    public void Close()
    {
        layer.Clear();
        erased = false;
        IsOpen = false;
    }

    public int GetInt(string key)
    {
        if (IsOpen && layer.TryGetValue(key, out var v)) return v.Kind == Kind.Int ? v.Int : 0;
        return IsOpen && erased ? 0 : Inner.GetInt(key);
    }

    public float GetFloat(string key)
    {
        if (IsOpen && layer.TryGetValue(key, out var v)) return v.Kind == Kind.Float ? v.Float : 0f;
        return IsOpen && erased ? 0f : Inner.GetFloat(key);
    }

    public string GetString(string key)
    {
        if (IsOpen && layer.TryGetValue(key, out var v)) return v.Kind == Kind.String ? v.String : "";
        return IsOpen && erased ? "" : Inner.GetString(key);
    }

    public bool HasKey(string key)
    {
        if (IsOpen && layer.ContainsKey(key)) return true;
        return !(IsOpen && erased) && Inner.HasKey(key);
    }

    public bool HoldsInt(string key)
    {
        if (IsOpen && layer.TryGetValue(key, out var v)) return v.Kind == Kind.Int;
        return !(IsOpen && erased) && Inner.HoldsInt(key);
    }

    public void SetInt(string key, int value)
    {
        if (IsOpen) layer[key] = (Kind.Int, value, 0f, "");
        else Inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (IsOpen) layer[key] = (Kind.Float, 0, value, "");
        else Inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        if (IsOpen) layer[key] = (Kind.String, 0, 0f, value ?? "");
        else Inner.SetString(key, value);
    }

    public void DeleteAll()
    {
        if (!IsOpen)
        {
            Inner.DeleteAll();
            return;
        }
        layer.Clear();
        erased = true;
    }

    public void Commit() => Inner.Commit();
}
