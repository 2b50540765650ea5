namespace Trovenna.Engine.Platform;

/// <summary>
/// Key-value store of the player's progress and settings. Typed values: a value stored with
/// one type and read with another reads as the default. Reads never throw.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage (a no-op for stores that keep nothing on disk).</summary>
    void Flush();
    /// <summary>
    /// Why progress is not being kept, for the player to see (a failed write, a read-only save or
    /// folder); null while every change reaches storage.
    /// </summary>
    string SaveProblem => null;
}
