/*
 * Nine text placements numbered row by row: MiddleRight is 5, so row 5 / 3 = 1, column 5 % 3 = 2.
 */
using System.Numerics;

namespace Storybook.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
