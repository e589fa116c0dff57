namespace TroopRun.Platform.Storage;

/// <summary>The three maps of the store, a key in at most one of them. Writing a value of one
/// type takes the key out of the other two. Each setter says whether anything changed, so a
/// write of the value a key already holds does not make the store write its file again.</summary>
internal sealed class PreferenceValues
{
    /// <summary>Room each map and the store's other per-key buffers get up front: a finished
    /// game holds about a hundred keys, so a key written for the first time in play (a level's
    /// first best time) does not grow a map by doubling it in the middle of a frame.</summary>
    public const int ReservedKeys = 256;

    public readonly Dictionary<string, int> Ints = new(ReservedKeys, StringComparer.Ordinal);
    public readonly Dictionary<string, float> Floats = new(ReservedKeys, StringComparer.Ordinal);
    public readonly Dictionary<string, string> Strings = new(ReservedKeys, StringComparer.Ordinal);

    // Each map's view of its keys, which a map makes the first time it is asked for it: made
    // with the maps, so that the save after a map's first key (a level's first best time, the
    // first float of a new store) makes nothing in the middle of play.
    public readonly Dictionary<string, int>.KeyCollection IntKeys;
    public readonly Dictionary<string, float>.KeyCollection FloatKeys;
    public readonly Dictionary<string, string>.KeyCollection StringKeys;

    public PreferenceValues()
    {
        IntKeys = Ints.Keys;
        FloatKeys = Floats.Keys;
        StringKeys = Strings.Keys;
    }

    public int Count => Ints.Count + Floats.Count + Strings.Count;

    public bool Contains(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public bool SetInt(string key, int value)
    {
        if (Ints.TryGetValue(key, out var old) && old == value) return false;
        Floats.Remove(key);
        Strings.Remove(key);
        Ints[key] = value;
        return true;
    }

    public bool SetFloat(string key, float value)
    {
        // Same bits, not ==: NaN equals itself here and -0 differs from 0.
        if (Floats.TryGetValue(key, out var old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return false;
        Ints.Remove(key);
        Strings.Remove(key);
        Floats[key] = value;
        return true;
    }

    public bool SetString(string key, string value)
    {
        if (Strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return false;
        Ints.Remove(key);
        Floats.Remove(key);
        Strings[key] = value;
        return true;
    }

    public bool Clear()
    {
        if (Count == 0) return false;
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
        return true;
    }

    public void CopyFrom(PreferenceValues other)
    {
        Clear();
        foreach (var (k, v) in other.Ints) Ints[k] = v;
        foreach (var (k, v) in other.Floats) Floats[k] = v;
        foreach (var (k, v) in other.Strings) Strings[k] = v;
    }
}
