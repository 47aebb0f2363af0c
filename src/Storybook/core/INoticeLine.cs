namespace Storybook.Core;

/// <summary>The small notice line over every screen, as the screens use it (the app-wide controls
/// make it).</summary>
public interface INoticeLine
{
    /// <summary>Where a notice's top edge stands, in canvas units from the top: near the top of the screen.</summary>
    const float AtTheTop = 30;
    /// <summary>The title menu's notice: at the foot of the screen, on the grass under the Word
    /// Round-Up button, clear of the title ribbon and of every button.</summary>
    const float UnderTheTitle = 1362;

    /// <summary>Shows a notice for a time (seconds of the host's clock, or until tapped when
    /// <paramref name="dismissible"/>), its top edge <paramref name="top"/> units from the top.</summary>
    void Show(string text, double seconds, bool dismissible, float top = AtTheTop);

    /// <summary>A wrong year at the age gate, told gently for a moment.</summary>
    void AskAGrownUp();
}
