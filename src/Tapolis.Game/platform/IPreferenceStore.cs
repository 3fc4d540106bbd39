namespace Tapolis.Game.Platform;

/// <summary>
/// The persistent key-value store. Keys are case-sensitive. A value is a text, a 32-bit integer or a
/// 32-bit float; a key read with another type than it holds yields the default. There is no delete and
/// no explicit flush: the platform persists what is written on its own.
/// </summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue);

    /// <summary>The text under the key, or the empty text when it is absent or not a text.</summary>
    string GetString(string key);

    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    bool HasKey(string key);

    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
}
