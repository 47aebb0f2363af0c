using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The registry of long-lived controllers; it survives every scene change.</summary>
public sealed class MainGameController : Component
{
    public static MainGameController Instance;
    Dictionary<Type, GameController> _controllers = new();

    public T GetController<T>() where T : GameController
    {
        if (_controllers.TryGetValue(typeof(T), out var c)) return (T)c;
        throw new InvalidOperationException("Game controller could not be found");
    }
}
