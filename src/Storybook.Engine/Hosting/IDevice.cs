using System.Numerics;

namespace Storybook.Platform;

public interface IDevice
{
    /// <summary>The system language by its English name ("English", "French", "German", ...)
    /// where the system tells one; empty where it tells a locale code instead.</summary>
    string SystemLanguage { get; }
    /// <summary>The system's locale code ("pt_BR", "fr", "de_AT"), empty when it tells none; where
    /// it is given it wins over <see cref="SystemLanguage"/>.</summary>
    string SystemLocaleCode { get; }
    DateTime LocalNow { get; }
    /// <summary>Hands an address to the system's opener; false when the system could not open it.</summary>
    bool Open(Uri address);
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
