using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The environment the native libraries find, put right before any of them loads (the window,
/// OpenGL, sound and microphone libraries read it themselves, from the process's own environment):
/// <list type="bullet">
/// <item>An XDG base folder given as a relative path is invalid and ignored by the desktop's rule;
/// left set, the libraries take it as it is and write their caches (Mesa's shaders, PulseAudio's
/// runtime folder) into wherever the book was started from. It is unset, and relative entries
/// are left out of the XDG folder lists.</item>
/// <item>A HOME that is not a usable folder (unset, relative, missing) is replaced by the home the
/// book itself uses (the user record's), so the libraries keep their files where the book keeps its.</item>
/// <item>No session bus named: the D-Bus library would start <c>dbus-launch</c> from PATH to make
/// one (when the microphone's library starts its sound). The book starts no program: the session
/// bus is marked disabled.</item>
/// </list>
/// Set once, at the start of the program, before any worker or library runs: the process's
/// environment is not safe to change while another thread reads it.
/// </summary>
public static class ProcessEnvironment
{
    /// <summary>The XDG variables that name one base folder.</summary>
    public static readonly string[] BaseFolders = { "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR" };

    /// <summary>The XDG variables that name a list of folders, separated by colons.</summary>
    public static readonly string[] FolderLists = { "XDG_CONFIG_DIRS", "XDG_DATA_DIRS" };

    public const string SessionBus = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>The D-Bus address that says there is no session bus and none is to be made.</summary>
    public const string NoSessionBus = "disabled:";

    /// <summary>What to change in an environment: each variable with its new value, null to unset it.</summary>
    public static List<(string Name, string? Value)> Changes(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists)
    {
        var changes = new List<(string, string?)>();
        foreach (var name in BaseFolders)
            if (variable(name) is { Length: > 0 } v && !Path.IsPathFullyQualified(v)) changes.Add((name, null));
        foreach (var name in FolderLists)
        {
            if (variable(name) is not { Length: > 0 } v) continue;
            var kept = v.Split(':').Where(p => p.Length > 0 && Path.IsPathFullyQualified(p)).ToArray();
            string joined = string.Join(':', kept);
            if (joined != v) changes.Add((name, kept.Length == 0 ? null : joined));
        }
        string? home = variable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !folderExists(home))
        {
            string? usable = UserHome.Find(_ => null, userRecordHome, folderExists);
            if (usable != null) changes.Add(("HOME", usable));
        }
        if (string.IsNullOrEmpty(variable(SessionBus))) changes.Add((SessionBus, NoSessionBus));
        return changes;
    }

    static bool prepared;

    /// <summary>Puts this process's environment right (see the class summary); once, on Linux and the BSDs.</summary>
    public static unsafe void Prepare()
    {
        if (prepared || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        prepared = true;
        var changes = Changes(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists);
        if (changes.Count == 0) return;
        // called through their addresses: no marshalling stub is made for them on the way to the window
        if (!NativeLibrary.TryLoad(OperatingSystem.IsLinux() ? "libc.so.6" : "libc.so.7", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "setenv", out var set) || !NativeLibrary.TryGetExport(libc, "unsetenv", out var unset)) return;
        var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)set;
        var unsetenv = (delegate* unmanaged[Cdecl]<byte*, int>)unset;
        foreach (var (name, value) in changes)
        {
            // the runtime keeps a copy of its own: both are changed
            fixed (byte* n = Terminated(name))
            fixed (byte* v = value == null ? null : Terminated(value))
            {
                if (v == null) unsetenv(n);
                else setenv(n, v, 1);
            }
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    static byte[] Terminated(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");
}
