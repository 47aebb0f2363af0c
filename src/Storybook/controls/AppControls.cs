using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>Creates the app-wide controls once per run: keyboard, focus ring, pause overlay.</summary>
public static class AppControls
{
    public const string ObjectName = "AppControls";
    public const int SortingOrder = 30000;

    /// <summary>Makes them, unless the running engine has them already; <paramref name="withTheControls"/>
    /// adds what lives as long as they do (the program's components of other folders).</summary>
    public static void Install(Action<GameObject> withTheControls = null)
    {
        if (SingleInstance.IsLive(KeyboardControl.instance)) return;
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<KeyboardControl>();
        var pause = root.AddComponent<PauseControl>();

        var overlay = Build.Cover(root.transform, "PauseOverlay", 2000);
        var cover = overlay.AddComponent<Image>();
        cover.color = new Color(0.1f, 0.08f, 0.2f, 0.55f);
        overlay.AddComponent<PauseCover>();
        var symbol = Build.Child(overlay.transform, "PlaySymbol", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 560));
        var play = symbol.AddComponent<ShapeGraphic>();
        play.shape = ShapeGraphic.Shape.Play;
        play.color = new Color(1f, 0.84f, 0.3f, 0.96f);
        play.symbolColor = new Color(1f, 1f, 1f, 1f);
        play.raycastTarget = false;
        overlay.SetActive(false);
        pause.overlay = overlay;
        pause.playSymbol = play;

        NoticeBoard.Build(root);
        root.AddComponent<MenuSpeaker>();
        withTheControls?.Invoke(root);

        var ring = new GameObject("FocusRing");
        ring.transform.SetParent(root.transform);
        ring.AddComponent<FocusRingGraphic>();

        Engine.Current.Scenes.AddRoot(root);
        GameObject.DontDestroyOnLoad(root);
    }
}
