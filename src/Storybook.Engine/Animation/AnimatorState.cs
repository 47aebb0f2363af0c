using System.Text.Json;

namespace Storybook.Platform;

/// <summary>One state: a clip, the trigger that enters it from any state, its transitions, and
/// where a one-shot clip goes when it has run out.</summary>
public sealed class AnimatorState
{
    public required string name;
    /// <summary>Entering trigger from any state (null: the state's name; "": none); none for the entry state.</summary>
    public string? trigger;
    /// <summary>The clip's resource path, or null for a clip written inline (or none).</summary>
    public string? clipPath;
    public AnimationClip? inlineClip;
    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? loop;
    /// <summary>The state a one-shot clip moves to when it ends (none: it holds its last pose).</summary>
    public string? next;
    /// <summary>Seconds after which a one-shot state moves to <see cref="next"/> (default: the clip's length).</summary>
    public float? exitTime;
    public List<AnimatorTransition> transitions = new();

    AnimationClip? resolved;
    bool looked;

    /// <summary>The clip of the state (loaded on first use); null for a state without one.</summary>
    public AnimationClip? Clip
    {
        get
        {
            if (inlineClip != null) return inlineClip;
            if (!looked)
            {
                looked = true;
                if (!string.IsNullOrEmpty(clipPath))
                {
                    resolved = Resources.Load<AnimationClip>(clipPath);
                    if (resolved == null) Log.System($"Animation clip '{clipPath}' of state '{name}' not found");
                }
            }
            return resolved;
        }
    }

    public bool Loops => loop ?? Clip?.loop ?? false;
}
