using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>Points the page scene flow at the page's controller; on an object tagged "PageReference".</summary>
public sealed class PageReference : Component
{
    /// <summary>The page's root object, which carries the page controller.</summary>
    public GameObject currentPage;
    public PageController pageController;

    public override void OnAuthored()
    {
        if (currentPage != null) pageController = currentPage.GetComponent<PageController>();
    }
}
