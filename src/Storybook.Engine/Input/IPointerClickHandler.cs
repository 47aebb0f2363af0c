/*
 * Told when press and release resolve to the same object without dragging.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
