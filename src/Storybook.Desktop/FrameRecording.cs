using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The drawing calls of the frame being built and of the one on screen, and where the two differ:
/// a frame is recorded call by call, compared with the frame shown, and only the regions where
/// they differ need drawing again.
/// </summary>
sealed class FrameRecording
{
    List<DrawCall> calls = new(), shown = new();

    /// <summary>At most this many separate regions are redrawn; more are joined into one.</summary>
    public const int MaxRegions = 4;

    /// <summary>The calls of the frame being built, in order.</summary>
    public ReadOnlySpan<DrawCall> Calls => CollectionsMarshal.AsSpan(calls);

    /// <summary>The calls of the frame on screen.</summary>
    public ReadOnlySpan<DrawCall> ShownCalls => CollectionsMarshal.AsSpan(shown);

    public void Clear() => calls.Clear();

    public void Add(in DrawCall call) => calls.Add(call);

    /// <summary>The frame built is now the one on screen.</summary>
    public void Shown() => (shown, calls) = (calls, shown);

    /// <summary>The window regions where this frame can differ from the one shown, in window pixels;
    /// null when it is to be drawn whole, empty when nothing changed.</summary>
    public List<(int x, int y, int w, int h)>? ChangedRegions(int sw, int sh, bool regionsWanted)
    {
        var a = CollectionsMarshal.AsSpan(calls);
        var b = CollectionsMarshal.AsSpan(shown);
        var boxes = new List<WindowBox>();
        if (a.Length == b.Length)
        {
            // call by call: a pixel none of the changed calls covers, before or now, is made by the same calls in the same order
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i].Same(in b[i])) continue;
                if (a[i].IsClip || b[i].IsClip) return null;
                boxes.Add(a[i].Bounds());
                boxes.Add(b[i].Bounds());
            }
        }
        else
        {
            // calls added or taken away: all between the first and the last difference
            int p = 0, n = Math.Min(a.Length, b.Length);
            while (p < n && a[p].Same(in b[p])) p++;
            int q = 0;
            while (q < n - p && a[a.Length - 1 - q].Same(in b[b.Length - 1 - q])) q++;
            if (!AddBounds(a[p..^q], boxes) || !AddBounds(b[p..^q], boxes)) return null;
        }
        if (!regionsWanted) return boxes.Count == 0 ? new() : null;
        return MergeRegions(boxes, sw, sh, MaxRegions);
    }

    /// <summary>The boxes of the calls; false when one of them is a clip (the frame is then drawn whole).</summary>
    static bool AddBounds(ReadOnlySpan<DrawCall> span, List<WindowBox> boxes)
    {
        foreach (ref readonly var c in span)
        {
            if (c.IsClip) return false;
            boxes.Add(c.Bounds());
        }
        return true;
    }

    /// <summary>Joins boxes into at most <paramref name="max"/> whole-pixel regions inside the
    /// window, grown by two pixels for the filtering at their edges; null when they cover most of
    /// the window (drawing it whole is then as cheap).</summary>
    public static List<(int x, int y, int w, int h)>? MergeRegions(List<WindowBox> boxes, int sw, int sh, int max)
    {
        var list = new List<WindowBox>();
        foreach (var raw in boxes)
        {
            var box = new WindowBox(Math.Max(0, MathF.Floor(raw.x0) - 2), Math.Max(0, MathF.Floor(raw.y0) - 2),
                                    Math.Min(sw, MathF.Ceiling(raw.x1) + 2), Math.Min(sh, MathF.Ceiling(raw.y1) + 2));
            if (box.x1 <= box.x0 || box.y1 <= box.y0) continue;
            list.Add(box);
        }
        // join boxes that touch, until none do
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < list.Count && !joined; i++)
                for (int j = i + 1; j < list.Count; j++)
                    if (list[i].Touches(list[j]))
                    {
                        list[i] = list[i].Union(list[j]);
                        list.RemoveAt(j);
                        joined = true;
                        break;
                    }
        }
        // too many: join the pair whose union grows least
        while (list.Count > max)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    float grow = list[i].Union(list[j]).Area - list[i].Area - list[j].Area;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            list[bi] = list[bi].Union(list[bj]);
            list.RemoveAt(bj);
        }
        float area = 0;
        foreach (var r in list) area += r.Area;
        if (area > 0.6f * sw * sh) return null;
        return list.Select(r => ((int)r.x0, (int)r.y0, (int)(r.x1 - r.x0), (int)(r.y1 - r.y0))).ToList();
    }
}
