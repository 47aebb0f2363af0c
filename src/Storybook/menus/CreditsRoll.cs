using System.Numerics;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// Rolls the credits up through their window at a slow reading pace, as a film's credits do: the
/// text starts just below the window, rises, and when its last line has gone out at the top the
/// credits end by themselves, through the credits panel's close. A tap still ends them earlier.
/// </summary>
public sealed class CreditsRoll : Component
{
    /// <summary>The text that rises (a label inside the window, which clips it).</summary>
    public Label text;
    /// <summary>The credits panel whose close ends the credits.</summary>
    public CreditsPanel creditsPanel;
    /// <summary>Canvas units a second.</summary>
    public float speed = 70f;
    /// <summary>Seconds the credits wait, the text just peeking in, before it starts to rise.</summary>
    public float startDelay = 0.6f;

    float elapsed;
    bool ended;
    Vector2 restingPosition;
    bool restingKnown;

    /// <summary>The height of the text block, in canvas units (line height times lines).</summary>
    public float TextHeight()
    {
        var fonts = Engine.Current?.Backends.Fonts ?? new FixedFontMetrics();
        return text.Layout(fonts).size.Y;
    }

    /// <summary>Seconds from the start to the end of the roll.</summary>
    public float Duration => startDelay + Distance() / Math.Max(speed, 1f);

    float WindowHeight() => text.transform.parent.rect.height;

    float Distance() => WindowHeight() + TextHeight();

    public override void OnEnable()
    {
        if (text == null) return;
        if (!restingKnown) { restingPosition = text.transform.localPosition; restingKnown = true; }
        elapsed = 0;
        ended = false;
        Place();
    }

    public override void Update()
    {
        if (text == null || ended) return;
        elapsed += Time.deltaTime;
        Place();
        if (elapsed >= Duration)
        {
            ended = true;
            creditsPanel?.ClosingCredits();
        }
    }

    /// <summary>The text's top starts at the window's bottom and rises by speed × time.</summary>
    void Place()
    {
        float risen = Math.Max(0, elapsed - startDelay) * speed;
        float window = WindowHeight();
        // the label is laid out from its top (UpperCenter): its top edge is at y - height / 2
        float h = text.transform.rect.height;
        float top = window - risen;
        text.transform.localPosition = new Vector2(restingPosition.X, top + h / 2);
    }
}
