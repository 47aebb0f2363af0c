using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// Opens the outside web pages of the parents' area: only real https addresses leave the app (a
/// placeholder on a name reserved for examples and tests leads nowhere, so its button is not
/// shown). When the system cannot open a page, the window says so and shows the address.
/// </summary>
public static class OutsideLink
{
    public const string CannotOpenTerm = "UI/Parents/CannotOpen";

    /// <summary>Names that never lead to a real page: the examples' domains and the reserved
    /// top-level names.</summary>
    static readonly string[] ReservedDomains = { "example.org", "example.com", "example.net", "example", "test", "invalid", "localhost" };

    /// <summary>Whether an address leads to a real page: https, on a name of the real web.</summary>
    public static bool IsReal(string address)
    {
        if (!Device.IsWebAddress(address, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return false;
        string host = uri.IdnHost.TrimEnd('.').ToLowerInvariant();
        return !host.Contains('.') ? false : !ReservedDomains.Any(d => host == d || host.EndsWith("." + d, StringComparison.Ordinal));
    }

    public static bool Open(string address)
    {
        if (!IsReal(address))
        {
            Log.Warning($"Outside link refused (only real https pages are opened): '{address}'");
            return false;
        }
        if (Device.OpenURL(address)) return true;
        string said = Localization.GetTerm(CannotOpenTerm) is { Length: > 0 } t ? t : "This computer could not open the page. Its address is:";
        GameState.Current.notices?.Show(said + "\n" + address, double.MaxValue, dismissible: true);
        return false;
    }
}
