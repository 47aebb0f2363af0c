using System.Numerics;

namespace Storybook.Platform;

/// <summary>Receives presses on a <see cref="TapArea2D"/> of its own object (world space).</summary>
public interface ITapAreaHandler { void OnTapAreaDown(); }
