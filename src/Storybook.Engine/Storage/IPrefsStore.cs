using System.Diagnostics.CodeAnalysis;

namespace Storybook.Platform;

public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback);
    /// <summary>The text stored under the key, else <paramref name="fallback"/> (which may be null).</summary>
    [return: NotNullIfNotNull(nameof(fallback))]
    string? GetString(string key, string? fallback);
    /// <summary>Stores a value; false when the store refused it.</summary>
    bool SetInt(string key, int value);
    /// <summary>Stores a text (null stores an empty one); false when the store refused it.</summary>
    bool SetString(string key, string? value);
    void DeleteKey(string key);
    void DeleteAll();
}
