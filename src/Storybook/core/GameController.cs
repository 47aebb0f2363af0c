using Storybook.Platform;

namespace Storybook.Core;

/// <summary>A long-lived controller below the registry.</summary>
public abstract class GameController : Component
{
    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }
}
