using Storybook.Platform;

namespace Storybook.Core;

/// <summary>A long-lived controller below the registry. The registry calls these three steps;
/// the base versions do nothing.</summary>
public abstract class GameController : Component
{
    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
}
