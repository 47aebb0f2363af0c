/*
 * Snapshot of one pointer, built anew on each read of Input.touches.
 */
using System.Numerics;

namespace Storybook.Platform;

public readonly record struct Touch(int fingerId, Vector2 position);
