using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>The keyframed tracks of one object of a clip. Position and rotation are added to the
/// object's rest pose, scale and colour multiply it, so one clip fits any character. A track the
/// clip does not animate is null.</summary>
public sealed class ClipCurves
{
    public List<Keyframe<Vector2>>? position;
    public List<Keyframe<float>>? rotation;
    public List<Keyframe<Vector2>>? scale;
    public List<Keyframe<Color>>? color;
    /// <summary>Sprite frames, held until the next key: "" is the rest sprite, "_name" the rest
    /// sprite's resource path with that ending (kept at rest when no such picture exists), anything
    /// else a sprite resource path.</summary>
    public List<Keyframe<string>>? sprite;

    public bool HasAny => position != null || rotation != null || scale != null || color != null || sprite != null;

    public float LastKeyTime
    {
        get
        {
            float t = 0;
            void Max<T>(List<Keyframe<T>>? keys) { if (keys != null && keys.Count > 0) t = Math.Max(t, keys[^1].time); }
            Max(position); Max(rotation); Max(scale); Max(color); Max(sprite);
            return t;
        }
    }
}
