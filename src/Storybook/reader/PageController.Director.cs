/*
 * Exposes the controller's public fields through IDirectedPage, since C# fields cannot implement
 * interface properties; both routes share one state.
 */
namespace Storybook.Reader;

public sealed partial class PageController : IDirectedPage
{
    int IDirectedPage.pageID => pageID;

    bool IDirectedPage.IsTappableWordActive
    {
        get => IsTappableWordActive;
        set => IsTappableWordActive = value;
    }

    bool IDirectedPage.IsPlayingTappable
    {
        get => IsPlayingTappable;
        set => IsPlayingTappable = value;
    }
}
