using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Compiles the book's own code on worker threads while the window opens (the window takes the
/// drawing thread a good tenth of a second in the graphics driver), so that loading the first
/// scenes does not wait for the compiler method by method. Only compilation is done ahead: no
/// code runs, no type is initialised. Assemblies built with their machine code ready-made (the
/// release builds) are left alone: compiling them again would only cost memory.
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

    /// <summary>The book's assemblies that need compiling: the engine's first (every scene needs
    /// it), then this backend's and the game's.</summary>
    static IEnumerable<Assembly> ToCompile() =>
        new[] { typeof(Engine).Assembly, typeof(StartUpWarming).Assembly, Assembly.GetEntryAssembly() }
            .OfType<Assembly>().Where(a => !a.IsDynamic).Distinct().Where(a => !HasReadyCode(a));

    /// <summary>Whether an assembly's file carries ready-made machine code (ReadyToRun).</summary>
    public static bool HasReadyCode(Assembly assembly)
    {
        try
        {
            if (string.IsNullOrEmpty(assembly.Location)) return false;
            using var file = File.OpenRead(assembly.Location);
            using var pe = new PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return false; }
    }

    static void Run()
    {
        var types = new List<Type>();
        foreach (var assembly in ToCompile())
        {
            try { types.AddRange(assembly.GetTypes()); }
            catch (ReflectionTypeLoadException e) { types.AddRange(e.Types.OfType<Type>()); }
        }
        var order = types.Where(t => !t.ContainsGenericParameters).ToArray();
        if (order.Length == 0) return;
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
