using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The registry of long-lived controllers; it survives every scene change. When it is created it
/// gathers the controllers on its object and its active descendants (hierarchy order), keyed by
/// their exact class, and relays its creation, start and frame steps to them. A later copy of the
/// registry (a scene that brings another one) destroys its own object with everything below it.
/// </summary>
public sealed class MainGameController : Component
{
    public static MainGameController Instance
    {
        get => GameState.Current.registry;
        private set => GameState.Current.registry = value;
    }
    Dictionary<Type, GameController> _controllers = new();
    // The map's order: the order in which the controllers were collected.
    readonly List<GameController> ordered = new();

    public override void Awake()
    {
        if (!SingleInstance.Claim(Instance, this)) return;
        Instance = this;

        foreach (var controller in GetComponentsInChildren<GameController>())
        {
            var type = controller.GetType();
            if (_controllers.ContainsKey(type))
                throw new InvalidOperationException($"Game controller {type.Name} is registered twice (on '{_controllers[type].gameObject.name}' and '{controller.gameObject.name}')");
            _controllers.Add(type, controller);
            ordered.Add(controller);
        }
        foreach (var controller in ordered) controller.OnAwake();
    }

    public override void Start()
    {
        // the app-wide controls (keyboard, focus ring, pause, notices) live as long as the registry
        GameParts.InstallAppWide?.Invoke();
        foreach (var controller in ordered.ToArray()) controller.OnStart();
    }

    public override void Update()
    {
        foreach (var controller in ordered.ToArray()) controller.OnUpdate();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The registered controller whose exact class is <typeparamref name="T"/>.</summary>
    public T GetController<T>() where T : GameController
    {
        if (_controllers.TryGetValue(typeof(T), out var c)) return (T)c;
        throw new InvalidOperationException("Game controller could not be found");
    }
}
