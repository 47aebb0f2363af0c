using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Puts frames on the screen, drawing only what changed since the one shown. On a software
/// renderer (the processor fills every pixel) the window keeps its last picture in the back
/// buffer and only the changed regions are drawn again and copied to the screen: a character
/// breathing or a word lighting up costs its own few pixels, not the whole window 24 times a
/// second. Elsewhere a changed frame is drawn whole and swapped. A frame that is call for call
/// the one on screen is not sent at all.
/// </summary>
sealed class FramePresenter
{
    /// <summary>Draws the calls given, whole (null) or inside one region of the window.</summary>
    public delegate void Painter(ReadOnlySpan<DrawCall> calls, Color clear, int sw, int sh, (int x, int y, int w, int h)? region);

    readonly Painter paint;
    PartialPresent? partial;
    Color shownClear;
    int shownWidth = -1, shownHeight = -1;
    bool shownFocused;
    /// <summary>Whether the back buffer holds the picture on screen (it does not after a swap).</summary>
    bool backKept;
    /// <summary>When the whole picture was last put on the screen.</summary>
    long wholeShownAt;

    /// <summary>However still the page, its picture is shown again whole after this long (a window
    /// uncovered by another is never left without its picture for longer).</summary>
    public const double RedrawAfterSeconds = 0.5;

    /// <summary>Frames drawn, and frames left as they were on screen because nothing in them changed.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesUnchanged { get; private set; }

    public FramePresenter(Painter paint) { this.paint = paint; }

    /// <summary>Shows the frame recorded, which then becomes the one on screen.</summary>
    public void Present(FrameRecording frame, Color clear)
    {
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        bool focused = Raylib.IsWindowFocused();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        partial ??= PartialPresent.TryOpen();
        // a window of another size has a back buffer of its old size until it is swapped: that
        // frame is swapped, not copied (a copy larger than the buffer is refused by the display,
        // which ends the program), and the next one is drawn whole into the new buffer
        bool resized = sw != shownWidth || sh != shownHeight || Raylib.IsWindowResized();
        // exposed, focused or restored: parts of the window may show what another window left there
        bool damaged = X11Events.TakeDamage();
        bool sameWindow = !resized && backKept && focused == shownFocused && !damaged;
        var regions = sameWindow && clear.Equals(shownClear) ? frame.ChangedRegions(sw, sh, partial.Available) : null;
        bool refresh = System.Diagnostics.Stopwatch.GetElapsedTime(wholeShownAt, now).TotalSeconds >= RedrawAfterSeconds;
        if (regions != null && regions.Count == 0)
        {
            FramesUnchanged++;
            // now and then the kept picture is shown again whole (a window uncovered by another)
            if (refresh && partial.Available)
            {
                partial.Present(0, 0, sw, sh, sh);
                wholeShownAt = now;
            }
            Raylib.PollInputEvents();
            return;
        }
        Raylib.BeginDrawing();
        if (regions == null || !partial.Available) paint(frame.Calls, clear, sw, sh, null);
        else foreach (var r in regions) paint(frame.Calls, clear, sw, sh, r);
        if (partial.Available && !resized)
        {
            // the back buffer is not swapped, so it keeps the picture for the next frame
            Rlgl.DrawRenderBatchActive();
            // now and then the whole kept picture is shown, changed regions or not: a part of
            // the window that lost its pixels unnoticed gets them back
            if (regions == null || refresh)
            {
                partial.Present(0, 0, sw, sh, sh);
                wholeShownAt = now;
            }
            else foreach (var r in regions) partial.Present(r.x, r.y, r.w, r.h, sh);
            Raylib.PollInputEvents();
            backKept = true;
        }
        else
        {
            Raylib.EndDrawing();
            backKept = !partial.Available;
            wholeShownAt = now;
        }
        FramesDrawn++;
        frame.Shown();
        shownClear = clear;
        shownWidth = sw;
        shownHeight = sh;
        shownFocused = focused;
    }

    /// <summary>Saves the picture on screen as a PNG: read from the back buffer where it is kept
    /// there, else drawn again whole into it (and not presented); "" when saved, else why not.</summary>
    public string Capture(FrameRecording frame, string file)
    {
        if (!(backKept && partial is { Available: true }))
        {
            Raylib.BeginDrawing();
            paint(frame.ShownCalls, shownClear, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), null);
            Rlgl.DrawRenderBatchActive();
        }
        return Screenshot.Save(file);
    }
}
