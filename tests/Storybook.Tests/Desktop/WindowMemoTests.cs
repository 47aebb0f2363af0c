/*
 * Exercises the window memo from its text form to its file, along with the compose table and cache
 * folder helpers. `Format` writes a key, a title and library stamps; `TitleIfSame` gives the title
 * back only while the key and the stamps on disk still agree. Most tests pass in the disk,
 * environment or memory map as plain data. The round trip on disk and the compose table test use
 * the real process instead, and return early where it does not suit them.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>What a start remembers of opening a window, and what it takes for that to hold.</summary>
public class WindowMemoTests
{
    /// <summary>
    /// The stamps hold path, length and write time; the tests below alter one of these at a time.
    /// </summary>
    static readonly WindowMemo.FileStamp Gl = new("/usr/lib/libGLX_mesa.so.0", 500_000, 638_000_000_000_000_000);
    static readonly WindowMemo.FileStamp Driver = new("/usr/lib/dri/swrast_dri.so", 30_000_000, 638_000_000_000_000_001);

    /// <summary>
    /// Plays the disk: the cast to nullable makes an unmatched path come back as null, which stands
    /// for a missing file.
    /// </summary>
    static WindowMemo.FileStamp? OnDisk(string path, params WindowMemo.FileStamp[] files) =>
        files.Where(f => f.Path == path).Cast<WindowMemo.FileStamp?>().FirstOrDefault();

    [Fact]
    public void AMemoHoldsForItsKeyAndUnchangedLibraries()
    {
        string text = WindowMemo.Format("k1", "Corvella and the Little Star", new[] { Gl, Driver });
        Assert.Equal("Corvella and the Little Star", WindowMemo.TitleIfSame(text, "k1", p => OnDisk(p, Gl, Driver)));
    }

    public static TheoryData<string, string> NotHolding => new()
    {
        { "another key", "key" },
        { "a library of another length", "length" },
        { "a library written since", "time" },
        { "a library gone", "gone" },
        { "another version of the memo", "header" },
        { "no library named", "none" },
        { "only a library that is not OpenGL's", "unrelated" },
        { "a line cut short", "cut" },
        { "no title", "title" },
    };

    /// <summary>
    /// Every case starts from a memo that would hold and spoils one thing, so a null title can be
    /// traced to that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotHolding))]
    public void AnythingChangedMeansTheDisplayIsAskedAgain(string what, string change)
    {
        var files = new[] { Gl, Driver };
        string key = "k1";
        string text = WindowMemo.Format("k1", "Title", files);
        // The text is already formatted here. Changing only `files` alters the disk behind the
        // memo, while the cases that assign `text` alter the memo itself.
        switch (change)
        {
            case "key": key = "k2"; break;
            case "length": files = new[] { Gl, Driver with { Length = Driver.Length + 1 } }; break;
            case "time": files = new[] { Gl with { WriteTicks = Gl.WriteTicks + 1 }, Driver }; break;
            case "gone": files = new[] { Gl }; break;
            case "header": text = text.Replace(WindowMemo.Header, "storybook window 0"); break;
            case "none": text = WindowMemo.Format("k1", "Title", Array.Empty<WindowMemo.FileStamp>()); break;
            // This library's stamp matches the disk exactly, so the refusal comes from no OpenGL
            // library being named.
            case "unrelated":
                files = new[] { new WindowMemo.FileStamp("/usr/lib/x86_64-linux-gnu/libc.so.6", 2_000_000, Gl.WriteTicks) };
                text = WindowMemo.Format("k1", "Title", files);
                break;
            case "cut": text = text[..^12]; break;
            case "title": text = WindowMemo.Format("k1", "", files); break;
        }
        // The lookup uses `files` as the switch left it: for "gone" the driver is no longer found,
        // for "length" it is one byte longer than remembered.
        Assert.True(WindowMemo.TitleIfSame(text, key, p => OnDisk(p, files)) == null, what);
    }

    [Fact]
    public void TheKeyFollowsTheServerAndTheGraphicsSettingsOnly()
    {
        const string server = "vendor=The X.Org Foundation release=12101007 protocol=11.0 screens=1 screen=0 depth=24 extensions=GLX,RANDR";
        var env = new Hashtable { ["HOME"] = "/home/kid", ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        string key = WindowMemo.Key(":7", server, env);

        // Another HOME and an added LANG leave the key alone, since neither is a graphics setting.
        Assert.Equal(key, WindowMemo.Key(":7", server, new Hashtable { ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["HOME"] = "/elsewhere", ["LANG"] = "fr_FR.UTF-8" }));
        Assert.NotEqual(key, WindowMemo.Key(":8", server, env));
        // a server started without OpenGL support lists no GLX extension
        Assert.NotEqual(key, WindowMemo.Key(":7", server.Replace("GLX,", ""), env));
        // Removing a graphics variable changes the key, and so does adding one, as the next line
        // checks.
        Assert.NotEqual(key, WindowMemo.Key(":7", server, new Hashtable { ["HOME"] = "/home/kid" }));
        Assert.NotEqual(key, WindowMemo.Key(":7", server, new Hashtable { ["HOME"] = "/home/kid", ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }));
    }

    [Fact]
    public void TheLibrariesAreThoseMappedIntoTheProcess()
    {
        // libGLX_mesa is mapped twice but expected once; the heap, the memfd entry and the font
        // are passed over. The memfd line also shows that "(deleted)" on something other than a
        // library does not void the list.
        const string maps = """
            7f00-7f01 r--p 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0
            7f01-7f02 r-xp 00001000 08:01 123 /usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0
            7f02-7f03 r--p 00000000 08:01 124 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
            7f03-7f04 rw-p 00000000 00:00 0 [heap]
            7f04-7f05 r-xp 00000000 00:01 9 /memfd:doublemapper (deleted)
            7f05-7f06 r--p 00000000 08:01 125 /usr/share/fonts/book.ttf
            """;
        Assert.Equal(new[] { "/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0.0.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
            WindowMemo.MappedLibraries(maps));
        // a library updated on disk while the window was open: nothing is remembered
        Assert.Null(WindowMemo.MappedLibraries(maps + "\n7f06-7f07 r--p 00000000 08:01 126 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so (deleted)"));
    }

    /// <summary>
    /// `Remember` is given no libraries, so it depends on those loaded in this process. The handle
    /// from `TryLoad` is never freed, which keeps libGL mapped for the test.
    /// </summary>
    [Fact]
    public void RememberedOnDiskItHoldsUntilItIsForgotten()
    {
        // a window that opened had OpenGL's library loaded, and its memo names it
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out _)) return;
        // The unique folder does not exist yet, so `Remember` has to create it.
        var file = Path.Combine(Path.GetTempPath(), "storybook-memo-" + Guid.NewGuid().ToString("N"), WindowMemo.FileName);
        WindowMemo.Remember(file, "k1", "Corvella e a estrelinha");
        Assert.Equal("Corvella e a estrelinha", WindowMemo.Recall(file, "k1"));
        Assert.Null(WindowMemo.Recall(file, "k2"));
        WindowMemo.Forget(new WindowMemo.Memo(file, "k1", "Corvella e a estrelinha"));
        Assert.False(File.Exists(file));
        Assert.Null(WindowMemo.Recall(file, "k1"));
        // Forgetting removes the file but leaves its folder, which is deleted here.
        Directory.Delete(Path.GetDirectoryName(file), true);
    }

    /// <summary>
    /// Reads the C library's own environment, which native code sees; .NET on Unix keeps a separate
    /// copy that would not show a native change.
    /// </summary>
    [DllImport("libc", EntryPoint = "getenv")] static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [Fact]
    public void TheComposeTableIsLeftOutOnlyWhileAsked()
    {
        // A variable that is already set would break the last assertion, which expects it unset
        // after the scope ends.
        if (!OperatingSystem.IsLinux() || GetEnv(ComposeTable.Variable) != IntPtr.Zero) return;
        using (var scope = ComposeTable.LeftOut())
        {
            Assert.NotNull(scope);
            Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(GetEnv(ComposeTable.Variable)));
        }
        Assert.Equal(IntPtr.Zero, GetEnv(ComposeTable.Variable));
    }

    /// <summary>
    /// A full XDG path wins; an empty or relative one falls back to .cache under HOME, and without
    /// a home either the result is null.
    /// </summary>
    [Theory]
    [InlineData("/home/kid", "/xdg-cache", "/xdg-cache")]
    [InlineData("/home/kid", "", "/home/kid/.cache")]
    [InlineData("/home/kid", "relative/cache", "/home/kid/.cache")]
    [InlineData("", "", null)]
    public void TheCacheFolderIsTheUsersNeverARelativeOne(string home, string xdg, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var vars = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CACHE_HOME"] = xdg };
        // The second delegate offers nothing, so the row with an empty HOME has no other source to
        // fall back on.
        string folder = CacheFolder.Find(n => vars.GetValueOrDefault(n), () => null, f => f == "/home/kid");
        Assert.Equal(expected == null ? null : Path.Combine(expected, CacheFolder.Name), folder);
    }
}
