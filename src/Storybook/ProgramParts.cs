using System.Runtime.CompilerServices;
using Storybook.Controls;
using Storybook.Core;
using Storybook.Reader;
using Storybook.Voice;

namespace Storybook;

public static partial class Program
{
    /// <summary>
    /// Puts the game's parts together before any of its code runs (in the program and in every
    /// host that loads the game, the tests' included): the app-wide controls, made once per run
    /// when the registry starts, with the reader's read-together card and picture description and the
    /// shelf's button on their object; and the recorded narration the reader reads with.
    /// </summary>
#pragma warning disable CA2255 // the game's assembly is a library of the tests' hosts as well as the program
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PutThePartsTogether()
    {
        GameParts.InstallAppWide = () => AppControls.Install(root =>
        {
            root.AddComponent<ReadTogetherCard>();
            root.AddComponent<PictureDescription>();
            root.AddComponent<Storybook.Shelf.ShelfButton>();
        });
        GameParts.Voices = new ReaderVoices();
    }
}
