using System.Numerics;

namespace Storybook.Platform;

public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback);
    string GetString(string key, string fallback);
    /// <summary>Stores a value; false when the store refused it.</summary>
    bool SetInt(string key, int value);
    bool SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
}
