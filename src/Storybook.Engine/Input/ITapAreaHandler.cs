using System.Numerics;

namespace Storybook.Platform;

/// <summary>Receives presses on a <see cref="TapArea2D"/> of its own object (world space).</summary>
public interface ITapAreaHandler { void OnTapAreaDown(); }

/// <summary>Receives a press on a switched-off <see cref="TapArea2D"/> of its own object where no
/// switched-on area takes it (a character that is asleep may still answer with a small sign).</summary>
public interface IDisabledTapAreaHandler { void OnDisabledTapAreaDown(); }
