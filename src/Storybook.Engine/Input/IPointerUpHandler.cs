/*
 * Told on release wherever the pointer is, even after a drag.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
