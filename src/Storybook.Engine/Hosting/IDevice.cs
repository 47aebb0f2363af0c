using System.Numerics;

namespace Storybook.Platform;

public interface IDevice
{
    /// <summary>The system language by its name ("English", "French", "German", ...).</summary>
    string SystemLanguage { get; }
    DateTime LocalNow { get; }
    /// <summary>Hands an address to the system's opener; false when the system could not open it.</summary>
    bool Open(Uri address);
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
