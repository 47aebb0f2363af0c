namespace Storybook.Platform.Desktop;

/// <summary>
/// Works out, on a worker of its own, what reading the scenes' authored values needs (see
/// <see cref="SceneLoader.PrepareAuthoring"/>) while the window opens, so that loading the first
/// scenes does not wait for it type by type. Nothing waits for it. The machine code itself is
/// made ahead in the release builds (ReadyToRun), and what the runtime still compiles is
/// compiled ahead from its own profile (<see cref="StartUpProfile"/>).
/// STORYBOOK_NO_WARMING=1 leaves it out (for measuring what it earns).
/// </summary>
static class StartUpWarming
{
    public static void Begin()
    {
        if (Environment.GetEnvironmentVariable("STORYBOOK_NO_WARMING") == "1") return;
        new Thread(SceneLoader.PrepareAuthoring) { IsBackground = true, Name = "start-up authoring" }.Start();
    }
}
