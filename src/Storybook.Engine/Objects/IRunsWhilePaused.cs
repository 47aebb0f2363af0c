using System.Reflection;

namespace Storybook.Platform;

/// <summary>A component stepped every frame even while the game is paused (the pause itself, the
/// keyboard); it reads <see cref="Engine.UnscaledDeltaTime"/> for its own time.</summary>
public interface IRunsWhilePaused { }
