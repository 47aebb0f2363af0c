/*
 * Two ways to load a scene; an unset value means Single.
 */
namespace Storybook.Platform;

public enum LoadSceneMode { Single, Additive }
