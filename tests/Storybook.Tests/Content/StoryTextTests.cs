namespace Storybook.Tests.Content;

/// <summary>The terms builder's checks of the book's texts: each language's typography, name forms,
/// the refrain, the word limit (tools/story/test_build_terms.py). Needs python3, as the builder does.</summary>
public class StoryTextTests
{
    [Fact]
    public void TheTermsBuildersTypographyChecksHold()
    {
        PythonChecks.Pass("tools/story/test_build_terms.py", "the terms builder", 120000);
    }
}
