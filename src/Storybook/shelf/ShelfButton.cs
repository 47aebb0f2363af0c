using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Shelf;

/// <summary>
/// In a run with a shelf, the title menu gets a round button with three books on it, under
/// "Close the book": a tap goes back to the shelf (as Home and Escape do there). Panels opened
/// over the menu cover it as they cover the menu's own buttons. Without a shelf it is never made.
/// </summary>
public sealed class ShelfButton : Component
{
    public const string ButtonName = "BackToShelf";
    static readonly Vector2 Place = new(1290, 1400);
    const float Size = 140;

    Scene madeIn;

    public override void Update()
    {
        var shelf = Engine.Current?.Backends.Shelf;
        var scene = SceneManager.GetActiveScene();
        if (shelf == null || scene?.name != "TitleMenu" || ReferenceEquals(scene, madeIn)) return;
        var panel = GameObject.Find("MainPanel");
        if (panel == null) return;
        madeIn = scene;
        Make(panel.transform, shelf);
    }

    static void Make(Transform panel, BookSwitch shelf)
    {
        var go = Build.Child(panel, ButtonName, Vector2.Zero, new Vector2(0.5f, 0.5f), Place, new Vector2(Size, Size));
        var disc = go.AddComponent<ShapeGraphic>();
        disc.color = new Color(0.99f, 0.78f, 0.25f, 1f);
        // three books standing on a board
        var colours = new[] { new Color(0.86f, 0.33f, 0.3f, 1), new Color(0.27f, 0.55f, 0.8f, 1), new Color(0.4f, 0.7f, 0.35f, 1) };
        for (int i = 0; i < 3; i++)
        {
            var book = Build.Child(go.transform, "Book" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2((i - 1) * 26, 22), new Vector2(20, 58 + 6 * (i % 2)));
            var image = book.AddComponent<Image>();
            image.color = colours[i];
            image.raycastTarget = false;
        }
        var board = Build.Child(go.transform, "Board", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(96, 12));
        var wood = board.AddComponent<Image>();
        wood.color = new Color(0.45f, 0.28f, 0.14f, 1);
        wood.raycastTarget = false;
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() =>
        {
            SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
            shelf.BackToShelf();
        });
    }
}
