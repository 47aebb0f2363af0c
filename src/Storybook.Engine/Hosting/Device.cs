using System.Diagnostics.CodeAnalysis;

namespace Storybook.Platform;

/// <summary>Services of the device the app runs on.</summary>
public static class Device
{
    static IDevice D => Engine.Running.Backends.Device;

    /// <summary>The system language by its English name, for example "French".</summary>
    public static string SystemLanguage => D.SystemLanguage;

    /// <summary>The system's locale code, for example "pt_BR"; empty when it tells none.</summary>
    public static string SystemLocaleCode => D.SystemLocaleCode;

    public static DateTime LocalNow => D.LocalNow;

    /// <summary>
    /// Opens an outside web address in the system's browser. Only absolute http and https addresses
    /// are handed on; anything else is refused with a log line. False when refused, or when the
    /// system could not open it.
    /// </summary>
    public static bool OpenURL(string? address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Log.System($"Refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        return D.Open(uri);
    }

    public static bool IsWebAddress(string? address, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
