using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>Sits on the root of the page-controls template and points at the controls.</summary>
public sealed class PageSceneObjects : Component
{
    public NavigationMenu navigationMenu;
    public Button nextButton;
    public Button backButton;
    /// <summary>The dialogue text box, with its tap detector.</summary>
    public RichTextLabel dialogueText;
}
