using System.Diagnostics.CodeAnalysis;

namespace Storybook.Platform;

/// <summary>The key-value preferences store (integer and string values).</summary>
public static class PlayerPrefs
{
    static IPrefsStore Store => Engine.Running.Backends.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool SetString(string key, string? value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Every write is already on disk; kept for callers that ask for it.</summary>
    public static void Save() { }
}
