using Storybook.Tests.Content;

namespace Storybook.Tests.Voice;

public class RecordingToolTests
{
    /// <summary>The recording tool takes only regular files, never through a link, refuses from
    /// their size and header what is no dialogue's recording, and prints names escaped
    /// (tools/narration/test_use_recordings.py). Needs python3, as the tool does.</summary>
    [Fact]
    public void TheRecordingToolReadsOnlyWhatIsARecordingAndPrintsNamesEscaped() =>
        PythonChecks.Pass("tools/narration/test_use_recordings.py", "the recording tool", 60000);
}
