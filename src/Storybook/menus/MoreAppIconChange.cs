/*
 * Sets a first picture in Start, then lets an endless coroutine wait and draw again.
 */
using System.Collections;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>Gives the more-apps button a new random picture every ten seconds.</summary>
public sealed class MoreAppIconChange : Component
{
    [Authored] Sprite[] moreAppsIcons;
    [Authored] Image moreAppIcon;

    public const float IconInterval = 10f;

    public override void Start()
    {
        moreAppIcon.sprite = GetRandomSprite();
        StartCoroutine(IconUpdate());
    }

    /// <summary>
    /// Draws are independent, so the same picture can come twice running; the array needs at least
    /// one entry to index.
    /// </summary>
    public Sprite GetRandomSprite() => moreAppsIcons[Storybook.Platform.Random.Range(0, moreAppsIcons.Length)];

    IEnumerator IconUpdate()
    {
        while (true)
        {
            yield return new WaitForSeconds(IconInterval);
            moreAppIcon.sprite = GetRandomSprite();
        }
    }
}
