/*
 * Makes its object draggable; told of each move while dragging.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IDragHandler { void OnDrag(PointerEventData e); }
