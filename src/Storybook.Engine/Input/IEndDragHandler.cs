/*
 * Told on release after a drag, before which any click is ruled out.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
