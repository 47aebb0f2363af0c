using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>Opens the outside web pages of the parents' area: only https addresses leave the app.</summary>
public static class OutsideLink
{
    public static bool Open(string address)
    {
        if (!Device.IsWebAddress(address, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"Outside link refused (only https pages are opened): '{address}'");
            return false;
        }
        return Device.OpenURL(address);
    }
}
