namespace TroopRun.Platform.Storage;

/// <summary>
/// The durable key/value store. Keys are case-sensitive strings holding an int, a float or a
/// string; a write is seen at once by every later read; absent keys read 0, 0.0 or empty.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>The key holds an int (not a float or a string), so that a reader can tell a
    /// stored 0 from a value of the wrong type.</summary>
    bool HoldsInt(string key);

    void DeleteAll();

    /// <summary>Writes the changes since the last commit, if any. The engine calls it at the end
    /// of every frame and at exit.</summary>
    void Commit();
}
