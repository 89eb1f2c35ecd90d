namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// A key-value store of 32-bit integers, 32-bit floats and strings. Writes stay in memory until
/// <see cref="Save"/>. A key holds one value of one kind; reading it as another kind gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Makes every write so far durable. Returns false (and logs) when the file could not be written.</summary>
    bool Save();
}
