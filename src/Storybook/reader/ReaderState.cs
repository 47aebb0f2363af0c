using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>What the reader keeps for a whole run: the page flow carried across the pages. One per
/// engine, made when first asked for.</summary>
public sealed class ReaderState
{
    public static ReaderState Current => Engine.Local<ReaderState>();

    public PageSceneController pageFlow;
}
