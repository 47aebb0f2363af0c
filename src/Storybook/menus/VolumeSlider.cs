using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// A volume slider of the parents' page: a track with a knob, dragged or tapped along; its value is
/// kept in the preferences at once, and music playing follows it.
/// </summary>
public sealed class VolumeSlider : Component, IDrawable, IPointerDownHandler, IDragHandler, IRunsWhilePaused
{
    public string prefKey;
    public Color track = new(0.85f, 0.78f, 0.66f, 1);
    public Color fill = new(0.36f, 0.6f, 0.4f, 1);
    public Color knob = new(0.99f, 0.78f, 0.25f, 1);

    public float value => prefKey == VolumeSettings.MusicKey ? VolumeSettings.Music : VolumeSettings.Narration;

    public void Draw(DrawContext ctx)
    {
        var r = transform.rect;
        float a = ctx.alpha;
        float h = r.height * 0.3f, y = (r.height - h) / 2;
        float k = value;
        void Box(float x0, float y0, float w, float hh, Color c) =>
            ctx.renderer.DrawRect(new Vector2(w, hh), Matrix3x2.CreateTranslation(x0, y0) * ctx.toScreen, c.WithAlpha(c.a * a));
        Box(0, y, r.width, h, track);
        Box(0, y, r.width * k, h, fill);
        float kw = r.height * 0.8f;
        var at = ctx.toScreen;
        ctx.toScreen = Matrix3x2.CreateTranslation(r.width * k - kw / 2, (r.height - kw) / 2) * at;
        ShapeGraphic.DrawDisc(ctx, new Rect(0, 0, kw, kw), knob.WithAlpha(knob.a * a));
        ctx.toScreen = at;
    }

    public void OnPointerDown(PointerEventData e) => SetFrom(e);
    public void OnDrag(PointerEventData e) => SetFrom(e);

    void SetFrom(PointerEventData e)
    {
        if (!EventSystem.Interactable(gameObject)) return;
        var r = transform.CanvasRect;
        Set((e.canvasPosition.X - r.x) / Math.Max(1, r.width));
    }

    public void Set(float v)
    {
        VolumeSettings.Set(prefKey, v);
        if (prefKey == VolumeSettings.MusicKey && SoundManager.instance?.backgroundMusicPlayer is { } music)
        {
            music.volume = VolumeSettings.Music;
            music.ApplyVolume();
        }
    }

    /// <summary>Adds the two sliders, each with its name above it, at the foot of a parents' page
    /// whose scene places none (the book's own places them in its card's layout).</summary>
    internal static void AddTo(ParentsPage page)
    {
        var card = page.panel != null ? page.panel.transform.Find("Card") : null;
        if (card == null || card.Find("NarrationVolume") != null) return;
        Make(card, "NarrationVolume", VolumeSettings.NarrationKey, "UI/Parents/NarrationVolume", 265);
        Make(card, "MusicVolume", VolumeSettings.MusicKey, "UI/Parents/MusicVolume", 1435);
    }

    static void Make(Transform card, string name, string key, string term, float x)
    {
        var row = Build.Child(card, name, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, 1196), new Vector2(400, 118));
        var l = Build.Child(row.transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 52));
        var label = l.AddComponent<Label>();
        label.fontSize = 40;
        l.AddComponent<LocalizedLabel>().SetTerm(term);
        var s = Build.Child(row.transform, "Slider", Vector2.Zero, Vector2.Zero, new Vector2(20, 60), new Vector2(360, 56));
        // a clear picture under the slider takes the taps
        var hit = s.AddComponent<Image>();
        hit.color = Color.clear;
        var slider = s.AddComponent<VolumeSlider>();
        slider.prefKey = key;
    }
}
