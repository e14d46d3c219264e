namespace Ballad.Platform;

/// <summary>
/// Ints, floats and texts by key. Every setter is durable when it returns (a file busy with
/// another process gets it moments later, and at the latest when the store is disposed), so
/// nothing else needs an orderly shutdown; <see cref="Save"/> exists for callers that expect it.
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
    void Save();

    /// <summary>
    /// Makes the sets <paramref name="writes"/> does durable together when it returns, in one
    /// commit where the store has them (many cached values are one write to the disk, not one each).
    /// </summary>
    void SetTogether(Action writes) => writes();
}
