/*
 * Told at the press, on the nearest active handler above the hit.
 */
using System.Numerics;

namespace Storybook.Platform;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
