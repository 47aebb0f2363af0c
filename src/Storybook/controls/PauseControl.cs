using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>
/// Pause on the pages. P, the pause button of the page controls, or the window losing the focus
/// (or being minimised) stops the game's clock: narration, music, animations, delayed calls and
/// autoplay's timers stand still together. A large play symbol covers the page; a tap anywhere
/// (or P, Space, Enter) resumes where everything was. Getting the focus back does not resume by
/// itself. (The page's own pause button and replay control are the page flow's.)
/// </summary>
public sealed class PauseControl : Component, IRunsWhilePaused, IBookPause
{
    public static PauseControl instance
    {
        get => ControlsState.Current.pause;
        private set => ControlsState.Current.pause = value;
    }

    public GameObject overlay;
    public ShapeGraphic playSymbol;

    bool wasFocused = true;
    float pulse;

    public const string PauseButtonName = IShownPage.PauseButtonName;
    /// <summary>How long the play symbol takes to pop in.</summary>
    public const float PopSeconds = 0.3f;
    public const string ReplayButtonName = IShownPage.ReplayButtonName;

    public bool IsPaused => Engine.Current.Paused;

    public override void Awake()
    {
        instance = this;
        GameState.Current.pause = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(GameState.Current.pause, this)) GameState.Current.pause = null;
        if (Engine.Current.Paused) Engine.Current.SetPaused(false);
    }

    /// <summary>Whether the book can be paused now: a page of the story is shown.</summary>
    public static bool OnAPage => GameState.Current.page is { OnAPage: true };

    public override void Update()
    {
        bool focused = WindowFocus.isFocused;
        if (wasFocused && !focused && !IsPaused && Pause()) Log.Info("Paused: the window lost the focus");
        wasFocused = focused;

        if (IsPaused)
        {
            // the play symbol pops in on its own clock (the game's stands still), then stays still
            // (a paused book draws nothing new)
            if (pulse < PopSeconds)
            {
                pulse = Math.Min(PopSeconds, pulse + Engine.Current.UnscaledDeltaTime);
                float t = pulse / PopSeconds;
                float k = 0.75f + 0.25f * (1 - (1 - t) * (1 - t)) + 0.06f * MathF.Sin(t * MathF.PI);
                if (playSymbol != null) playSymbol.transform.localScale = new Vector2(k, k);
            }
        }
    }

    /// <summary>Pauses the book (on a page only); false when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (IsPaused || !OnAPage) return false;
        Engine.Current.SetPaused(true);
        pulse = 0;
        if (playSymbol != null) playSymbol.transform.localScale = new Vector2(0.75f, 0.75f);
        if (overlay != null) overlay.SetActive(true);
        Log.Info("Paused");
        return true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        Engine.Current.SetPaused(false);
        if (overlay != null) overlay.SetActive(false);
        Log.Info("Resumed");
    }
}

/// <summary>The pause overlay's cover: a tap anywhere resumes.</summary>
public sealed class PauseCover : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => PauseControl.instance?.Resume();
}
