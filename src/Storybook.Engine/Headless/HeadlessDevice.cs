using System.Numerics;

namespace Storybook.Platform.Headless;

public sealed class HeadlessDevice : IDevice
{
    public string SystemLanguage { get; set; } = "English";
    public string SystemLocaleCode { get; set; } = "";
    public DateTime LocalNow { get; set; } = new(2026, 6, 1, 10, 0, 0);
    public readonly List<Uri> Opened = new();
    public int ScreenWidth { get; set; } = 1024;
    public int ScreenHeight { get; set; } = 768;
    /// <summary>Whether the system opens what it is handed (false: a computer without a browser).</summary>
    public bool CanOpen { get; set; } = true;
    public bool Open(Uri address)
    {
        Opened.Add(address);
        return CanOpen;
    }
}
