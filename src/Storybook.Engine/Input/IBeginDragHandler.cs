/*
 * Told once per drag, if its object also has an IDragHandler.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
