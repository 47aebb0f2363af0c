using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Storybook.Tests.TestRunFramework", "Storybook.Tests")]

namespace Storybook.Tests;

/// <summary>
/// The temporary folder of a test run. Before any test runs, the process's temporary folder
/// (<c>TMPDIR</c>, and <c>TMP</c>/<c>TEMP</c> on Windows) becomes a folder of this run,
/// <c>storybook-tests-PID</c> under the system's one, so that everything the tests and the
/// programs they start leave there (content trees shared by a class, folders of a test, what a
/// killed program's runtime leaves behind) goes when the last test has ended
/// (<see cref="TestRunFramework"/>). A run that was itself killed leaves its folder; the next run
/// removes it.
/// </summary>
public static class TestTemp
{
    const string Prefix = "storybook-tests-";

    /// <summary>The system's temporary folder, as it was before the run took its own.</summary>
    public static string SystemTemp { get; private set; } = Path.GetTempPath();

    /// <summary>This run's folder.</summary>
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void TakeFolderOfTheRun()
    {
        SystemTemp = Path.GetTempPath();
        RemoveFoldersOfEndedRuns();
        Root = Path.Combine(SystemTemp, Prefix + Environment.ProcessId);
        Directory.CreateDirectory(Root);
        foreach (var name in OperatingSystem.IsWindows() ? new[] { "TMP", "TEMP" } : new[] { "TMPDIR" })
            Environment.SetEnvironmentVariable(name, Root + Path.DirectorySeparatorChar);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Root);
    }

    /// <summary>Removes this run's folder (once every test has ended).</summary>
    public static void RemoveRoot() => Remove(Root);

    static void RemoveFoldersOfEndedRuns()
    {
        foreach (var dir in Directory.GetDirectories(SystemTemp, Prefix + "*"))
            if (int.TryParse(Path.GetFileName(dir)[Prefix.Length..], out int pid) && pid != Environment.ProcessId && !Running(pid))
                Remove(dir);
    }

    static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static void Remove(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>xunit's own way of running the tests, with this run's temporary folder removed after
/// the last test and before the run is reported finished (the runner may end the process at once
/// after that report, without the process's exit handlers).</summary>
public sealed class TestRunFramework : XunitTestFramework
{
    public TestRunFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            await base.BeforeTestAssemblyFinishedAsync();
            TestTemp.RemoveRoot();
        }
    }
}
