/*
 * Keeps integers and texts in two dictionaries under one key space: each setter first removes the
 * key from the other dictionary, so a key holds one type at a time.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Storybook.Platform;

/// <summary>Preferences held in memory only.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    /// <summary>
    /// After SetString("a", "5"), GetInt("a", 1) gives 1: texts aren't parsed.
    /// </summary>
    public int GetInt(string key, int fallback) => ints.TryGetValue(key, out var v) ? v : fallback;
    [return: NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string key, string? fallback) => strings.TryGetValue(key, out var v) ? v : fallback;
    public bool SetInt(string key, int value) { strings.Remove(key); ints[key] = value; return true; }
    /// <summary>
    /// A null still creates the key, so HasKey turns true and GetString stops returning its
    /// fallback.
    /// </summary>
    public bool SetString(string key, string? value) { ints.Remove(key); strings[key] = value ?? ""; return true; }
    public void DeleteKey(string key) { ints.Remove(key); strings.Remove(key); }
    public void DeleteAll() { ints.Clear(); strings.Clear(); }
}
