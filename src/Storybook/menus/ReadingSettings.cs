using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The reading settings panel, opened from the parents' page and from the options: the reading
/// pace, calm mode, the text size, extra spacing, the highlight style and read together, each
/// with a line saying what it does. A choice is kept in the preferences at once (see
/// <see cref="ReadingOptions"/>) and its button shows it chosen; the next dialogue shown is read
/// and drawn with it. Its back key hides it and raises <see cref="backBtnPressed"/>.
/// </summary>
public sealed class ReadingSettings : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 8;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "ReadingSettings/Card/Back") };

    public GameEvent backBtnPressed = new();
    public PanelGroup panel;
    /// <summary>The choice buttons, each named by its id ("Pace60", "CalmOn", ...).</summary>
    public List<GameObject> choices = new();
    public string chosenSprite = "Sprites/UI/ButtonCoral";
    public string otherSprite = "Sprites/UI/ButtonBlue";

    public override void Awake() => UtilityFunctions.isCanvasPanelActive(panel, false);

    public void ShowPanel()
    {
        ShowChoices();
        UtilityFunctions.isCanvasPanelActive(panel, true);
    }

    public void Buttonpressed(string btnId) => ButtonPress.TapThen(this, () => ActionOnButtonPress(btnId));

    void ActionOnButtonPress(string btnId)
    {
        if (btnId == "Back")
        {
            UtilityFunctions.isCanvasPanelActive(panel, false);
            backBtnPressed.Invoke();
            return;
        }
        if (!Choose(btnId)) return;
        Log.Info("Reading settings: " + btnId);
        ShowChoices();
    }

    /// <summary>Keeps the choice an id names; false for an id that names none.</summary>
    public static bool Choose(string id)
    {
        switch (id)
        {
            case "CalmOn": case "CalmOff": ReadingOptions.SetSwitch(ReadingOptions.CalmModeKey, id == "CalmOn"); return true;
            case "SpacingOn": case "SpacingOff": ReadingOptions.SetSwitch(ReadingOptions.ExtraSpacingKey, id == "SpacingOn"); return true;
            case "TogetherOn": case "TogetherOff": ReadingOptions.SetSwitch(ReadingOptions.ReadTogetherKey, id == "TogetherOn"); return true;
            case "SizeNormal": ReadingOptions.SetSize(ReadingOptions.TextSize.Normal); return true;
            case "SizeLarge": ReadingOptions.SetSize(ReadingOptions.TextSize.Large); return true;
            case "HighlightColour": ReadingOptions.SetHighlight(ReadingOptions.HighlightStyle.Colour); return true;
            case "HighlightUnderline": ReadingOptions.SetHighlight(ReadingOptions.HighlightStyle.Underline); return true;
            case "HighlightSentence": ReadingOptions.SetHighlight(ReadingOptions.HighlightStyle.Sentence); return true;
        }
        if (id.StartsWith("Pace") && int.TryParse(id.AsSpan(4), out int percent) && Array.IndexOf(ReadingOptions.Paces, percent) >= 0)
        {
            ReadingOptions.SetPace(percent);
            return true;
        }
        return false;
    }

    /// <summary>The ids chosen now, one per setting.</summary>
    public static IEnumerable<string> Chosen()
    {
        yield return "Pace" + ReadingOptions.PacePercent;
        yield return ReadingOptions.CalmMode ? "CalmOn" : "CalmOff";
        yield return ReadingOptions.Size == ReadingOptions.TextSize.Large ? "SizeLarge" : "SizeNormal";
        yield return ReadingOptions.ExtraSpacing ? "SpacingOn" : "SpacingOff";
        yield return "Highlight" + ReadingOptions.Highlight switch
        {
            ReadingOptions.HighlightStyle.Underline => "Underline",
            ReadingOptions.HighlightStyle.Sentence => "Sentence",
            _ => "Colour",
        };
        yield return ReadingOptions.ReadTogether ? "TogetherOn" : "TogetherOff";
    }

    void ShowChoices()
    {
        var chosen = new HashSet<string>(Chosen());
        var on = Resources.Load<Sprite>(chosenSprite);
        var off = Resources.Load<Sprite>(otherSprite);
        foreach (var choice in choices)
        {
            if (choice == null) continue;
            var image = choice.GetComponent<Image>();
            if (image != null) image.sprite = (chosen.Contains(choice.name) ? on : off) ?? image.sprite;
        }
    }

    /// <summary>Whether the choice button named <paramref name="id"/> shows itself chosen (tests).</summary>
    public bool ShowsChosen(string id)
    {
        var choice = choices.FirstOrDefault(c => c != null && c.name == id);
        var image = choice != null ? choice.GetComponent<Image>() : null;
        return image != null && image.sprite != null && image.sprite == Resources.Load<Sprite>(chosenSprite);
    }
}
