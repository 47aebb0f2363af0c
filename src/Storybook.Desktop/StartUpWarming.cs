using System.Reflection;
using System.Runtime.CompilerServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Compiles the book's own code on worker threads while the window opens (the window takes the
/// drawing thread a good tenth of a second in the graphics driver), so that loading the first
/// scenes does not wait for the compiler method by method. Only compilation is done ahead: no
/// code runs, no type is initialised.
/// </summary>
static class StartUpWarming
{
    public const int Threads = 3;

    public static void Begin()
    {
        if (Environment.GetEnvironmentVariable("STORYBOOK_NO_WARMING") == "1") return;
        // even listing the types takes the drawing thread tens of milliseconds: a worker does it
        new Thread(Run) { IsBackground = true, Name = "start-up compiler", Priority = ThreadPriority.BelowNormal }.Start();
        // what reading the scenes' authored values needs is worked out ahead too
        new Thread(SceneLoader.PrepareAuthoring) { IsBackground = true, Name = "start-up authoring" }.Start();
    }

    static void Run()
    {
        Type[] types;
        try { types = typeof(StartUpWarming).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        // the engine's own code first: every scene needs it
        var order = types.Where(t => !t.ContainsGenericParameters)
                         .OrderBy(t => t.Namespace == typeof(Engine).Namespace ? 0 : 1)
                         .ToArray();
        int next = -1;
        void Work()
        {
            int k;
            while ((k = Interlocked.Increment(ref next)) < order.Length) Compile(order[k]);
        }
        for (int i = 1; i < Threads; i++)
            new Thread(Work) { IsBackground = true, Name = "start-up compiler", Priority = ThreadPriority.BelowNormal }.Start();
        Work();
    }

    static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        MethodBase[] methods;
        try { methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).ToArray(); }
        catch (Exception) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception) { }
        }
    }
}
