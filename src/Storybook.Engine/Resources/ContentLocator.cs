using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// Finds the book's content folder, in this order:
///   1. $STORYBOOK_CONTENT, when set (taken as it is, even when it does not exist: the caller says so);
///   2. "content" next to the program (a release, or a build with the content copied beside it);
///   3. "../Resources/content" from the program, the place of the content in a macOS app bundle
///      (Storybook.app/Contents/MacOS/Storybook next to Contents/Resources/content);
///   4. for developers, the source tree's content folder, whose path a development build carries
///      in its assembly metadata ("StorybookSourceContent"); a release build has none.
/// A folder counts when it holds Scenes/. The current folder and its parents are not searched:
/// the book a program shows does not depend on where it was started from.
/// </summary>
public static class ContentLocator
{
    public const string Variable = "STORYBOOK_CONTENT";
    public const string SourceTreeKey = "StorybookSourceContent";
    public const string FolderName = "content";

    public const string NotFound =
        "no 'content' folder with Scenes/ was found next to the program (or in the app bundle's Resources); set STORYBOOK_CONTENT to the book's content folder";

    public static string? Find() =>
        Find(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory, SourceTreeContent());

    /// <summary>The content folder from these places (see the class), or null.</summary>
    public static string? Find(string? variable, string? programFolder, string? sourceTree)
    {
        if (!string.IsNullOrEmpty(variable)) return Path.GetFullPath(variable);
        foreach (var candidate in Candidates(programFolder, sourceTree))
            if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
        return null;
    }

    /// <summary>The folders looked at after the variable, first to last.</summary>
    public static IEnumerable<string> Candidates(string? programFolder, string? sourceTree)
    {
        if (!string.IsNullOrEmpty(programFolder))
        {
            string program = Path.GetFullPath(programFolder);
            yield return Path.Combine(program, FolderName);
            yield return Path.GetFullPath(Path.Combine(program, "..", "Resources", FolderName));
        }
        if (!string.IsNullOrEmpty(sourceTree)) yield return Path.GetFullPath(sourceTree);
    }

    /// <summary>The source tree's content folder that a development build was made from, or null
    /// (a release build).</summary>
    public static string? SourceTreeContent() =>
        typeof(ContentLocator).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == SourceTreeKey)?.Value is { Length: > 0 } path ? path : null;
}
