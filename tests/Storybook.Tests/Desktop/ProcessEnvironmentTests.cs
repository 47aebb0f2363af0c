/*
 * Checks which environment variables `ProcessEnvironment.Changes` would alter before native
 * libraries read them. Each case overlays its own settings on a healthy environment, and the
 * resulting changes are compared, order included, with the expected list. Variables, the user's
 * home and the existing folders all come from delegates, so the real environment plays no part.
 */
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

public class ProcessEnvironmentTests
{
    const string Bus = ProcessEnvironment.SessionBus;

    /// <summary>Environment (NAME=value, with HOME and the session bus fine unless named) and the
    /// changes expected ("NAME=value", "NAME" to unset), in order.</summary>
    public static TheoryData<string, string[], string[]> Environments() => new()
    {
        { "all fine", new string[0], new string[0] },
        { "relative base folders are unset, full ones kept",
            new[] { "XDG_CACHE_HOME=cache", "XDG_CONFIG_HOME=/home/kid/.config", "XDG_RUNTIME_DIR=./run", "XDG_STATE_HOME=~/state" },
            new[] { "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR" } },
        { "relative entries leave the folder lists",
            new[] { "XDG_DATA_DIRS=share::/usr/share:/usr/local/share", "XDG_CONFIG_DIRS=etc/xdg" },
            new[] { "XDG_CONFIG_DIRS", "XDG_DATA_DIRS=/usr/share:/usr/local/share" } },
        { "a home that is no folder is the user record's", new[] { "HOME=/gone" }, new[] { "HOME=/home/kid" } },
        { "a relative home is the user record's", new[] { "HOME=kid" }, new[] { "HOME=/home/kid" } },
        { "no session bus named: none is to be made", new[] { Bus + "=" }, new[] { Bus + "=" + ProcessEnvironment.NoSessionBus } },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void TheLibrariesFindNoRelativeFolderAUsableHomeAndNoBusToStart(string name, string[] set, string[] expected)
    {
        // Both defaults are acceptable, so a case that leaves them alone expects no change for
        // them.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/kid", [Bus] = "unix:path=/run/user/1000/bus" };
        // Splits at the first '=' only; "NAME=" therefore stores an empty value, which is how the
        // session bus case clears its default.
        foreach (var s in set) env[s[..s.IndexOf('=')]] = s[(s.IndexOf('=') + 1)..];
        // The only folder that exists, which is why "/gone" is rejected although it is a full
        // path.
        var folders = new HashSet<string> { "/home/kid" };
        var changes = ProcessEnvironment.Changes(n => env.GetValueOrDefault(n), () => "/home/kid", folders.Contains);
        // A null value means unset and is written as the bare name, matching the expected
        // notation.
        Assert.True(expected.SequenceEqual(changes.Select(c => c.Value == null ? c.Name : c.Name + "=" + c.Value)),
            $"{name}: {string.Join(", ", changes)}");
    }
}
