namespace Storybook.Core;

/// <summary>Where the spoken menu labels and tutorial captions are: clips
/// "Sounds/&lt;Language&gt;/Menu/&lt;term&gt;" (the term's slashes made underscores).</summary>
public static class SpokenLabels
{
    /// <summary>How long the pointer rests on a control before its label is spoken.</summary>
    public const float HoldSeconds = 0.6f;

    public static string ClipPath(string term, string language) => "Sounds/" + language + "/Menu/" + term.Replace('/', '_');
}
