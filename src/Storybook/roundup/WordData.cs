using Storybook.Platform;

namespace Storybook.RoundUp;

/// <summary>One word of the carousel: its picture and its name, which keys its localization
/// terms ("WordRoundUp-" + name for the shown name, "Sounds/WordRoundUp-" + name for the recording).</summary>
public sealed class WordData
{
    public Sprite wordImage;
    public string wordName;
}
