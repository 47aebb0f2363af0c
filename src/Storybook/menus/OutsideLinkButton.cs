using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>A button that opens an outside page of the parents' area (by its id): it is shown
/// only while that page has a real address.</summary>
public sealed class OutsideLinkButton : Component
{
    public string linkId;

    public override void Awake()
    {
        if (!OutsideLink.IsReal(ParentsPage.AddressOf(linkId))) gameObject.SetActive(false);
    }
}
