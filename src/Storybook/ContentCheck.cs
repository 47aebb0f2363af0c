using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

/// <summary>
/// --verify: before the book opens, the content folder is compared with the manifest that its
/// release was made with (see <see cref="ContentManifest"/>). Each file that differs is named on
/// the error stream; the book opens only when all are the ones listed.
/// </summary>
public static class ContentCheck
{
    /// <summary>What --verify does, in the usage text.</summary>
    public const string Description = "check the book's files against the release's manifest first";

    /// <summary>Compares the content folder with its manifest; false when the book must not
    /// open, with the exit code.</summary>
    public static bool Passes(TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        exitCode = DesktopHost.ExitOk;
        var content = ContentLocator.Find();
        // a folder that is not there is told by the start itself
        if (content == null || !Directory.Exists(content)) return true;
        var differences = ContentManifest.Verify(content, out var problem);
        if (differences == null)
        {
            StopNotice.Tell(stderr, $"Storybook: --verify: {problem}");
            exitCode = DesktopHost.ExitNoContent;
            return false;
        }
        if (differences.Count > 0)
        {
            foreach (var line in differences) stderr.WriteLine($"Storybook: --verify: {line}");
            StopNotice.Tell(stderr, $"Storybook: the book's files in {content} are not the ones its release was made with ({Summary(differences)})");
            exitCode = DesktopHost.ExitNoContent;
            return false;
        }
        stdout.WriteLine($"Storybook: the book's files in {content} are the ones its release was made with");
        return true;
    }

    static string Summary(List<string> differences)
    {
        int Count(string kind) => differences.Count(d => d.StartsWith(kind + ": "));
        var parts = new List<string>();
        foreach (var (kind, told) in new[] { ("changed", "changed"), ("missing", "missing"), ("not listed", "not listed"), ("a link", "links") })
            if (Count(kind) is > 0 and var n) parts.Add($"{n} {told}");
        return string.Join(", ", parts);
    }
}
