/*
 * Holds the root objects that SceneLoader.Build appends to roots while building a scene.
 */
namespace Storybook.Platform;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    public readonly string name;
    internal readonly List<GameObject> roots = new();
    public bool isLoaded { get; internal set; }

    internal Scene(string name) { this.name = name; }

    /// <summary>
    /// Each call makes a new list, so roots may change while a caller loops over it.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.Where(r => !r.destroyed).ToList();
    public bool IsValid() => isLoaded;
    public override string ToString() => name;
}
