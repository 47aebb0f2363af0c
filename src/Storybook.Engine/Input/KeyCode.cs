/*
 * Names the keys Input tracks; Keyboard uses the separate Key enum.
 */
using System.Numerics;

namespace Storybook.Platform;

public enum KeyCode { None, Escape, Back, Space, Enter, Left, Right, Up, Down, F11 }
