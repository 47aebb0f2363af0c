using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The parents' volume sliders: narration (story voice, spoken words) and music, each 0 to 100 in
/// the preferences, a multiplier under the sound switch (which stays the master).
/// </summary>
public static class VolumeSettings
{
    public const string NarrationKey = "NarrationVolume";
    public const string MusicKey = "MusicVolume";

    public static float Narration => Read(NarrationKey);
    public static float Music => Read(MusicKey);

    static float Read(string key) => Math.Clamp(PlayerPrefs.GetInt(key, 100), 0, 100) / 100f;

    /// <summary>Stores a volume (0 to 1, kept as a whole percentage).</summary>
    public static void Set(string key, float value) => PlayerPrefs.SetInt(key, (int)MathF.Round(Math.Clamp(value, 0, 1) * 100));
}
