using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The tap detector of the dialogue text box: decides whether a tap on the text hit the page's
/// tappable word. The page controller hands it the word's position for every dialogue it shows.
/// </summary>
public sealed class HighlightSelector : Component, IPointerClickHandler
{
    /// <summary>The text box it watches (the one the page controller writes).</summary>
    public RichTextLabel dialogueText;
    /// <summary>The tappable word's first word index; -1 means no tappable word.</summary>
    public int wordIndex = -1;

    /// <summary>How the page controller hands over the tappable word (index, count).</summary>
    public GameEvent<int, int> SetHighlightWordIndex = new();
    /// <summary>Raised with <see cref="wordIndex"/> when the tappable word is tapped.</summary>
    public GameEvent<int> OnHighlightWordClicked = new();

    /// <summary>Raised with the word's number when a word other than the tappable word is tapped.</summary>
    public GameEvent<int> OnOtherWordClicked = new();

    /// <summary>First character position of the tap span.</summary>
    public int startIndex = -1;
    /// <summary>Number of character positions in the tap span.</summary>
    public int wordLength = -1;

    /// <summary>How far the tap span reaches beyond the word on either side.</summary>
    public const int SpanMargin = 3;

    public override void OnAuthored()
    {
        if (dialogueText == null) dialogueText = GetComponent<RichTextLabel>();
    }

    public override void Awake()
    {
        if (dialogueText == null) dialogueText = GetComponent<RichTextLabel>();
        SetHighlightWordIndex.Subscribe(SetTappableWordIndex);
    }

    /// <summary>Sets the tap span: from three positions before word <paramref name="index"/> to three
    /// positions after word <paramref name="index"/> + <paramref name="count"/> − 1.</summary>
    public void SetTappableWordIndex(int index, int count)
    {
        wordIndex = index;
        var words = WordDivision.Find(dialogueText != null ? dialogueText.text : "");
        if (index < 0 || index >= words.Count)
        {
            Log.Warning("Invalid word index!");
            wordIndex = startIndex = wordLength = -1;
            return;
        }
        int last = index + Math.Max(count, 1) - 1;
        if (last >= words.Count)
        {
            Log.Warning($"Tappable word at {index} ({count} words) reaches past the {words.Count} words of the text; the span ends at the last word");
            last = words.Count - 1;
        }
        int s = words[index].start;
        int e = words[last].end;
        startIndex = s - SpanMargin;
        wordLength = e - startIndex + SpanMargin;
    }

    /// <summary>No tappable word until the next one is handed over (the text it lay in is gone).</summary>
    public void ClearTappableWord()
    {
        wordIndex = startIndex = wordLength = -1;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // a word held down has been spoken slowly: letting it go taps nothing
        if (GetComponent<WordSpeaker>() is { } speaker && speaker.TakeHold()) return;
        if (wordIndex == -1) { OtherWord(GetCharacterIndexFromPosition(eventData.position)); return; }
        int c = GetCharacterIndexFromPosition(eventData.position);
        if (c < startIndex || c >= startIndex + wordLength)
        {
            Log.Info($"Not the word {c} was tapped!");
            OtherWord(c);
            return;
        }
        Log.Info("The word was tapped!");
        OnHighlightWordClicked.Invoke(wordIndex);
    }

    /// <summary>Tells of a tap on another word than the tappable one (by its number in the label's word table).</summary>
    void OtherWord(int character)
    {
        if (character < 0 || dialogueText == null) return;
        var words = dialogueText.words;
        for (int w = 0; w < words.Count; w++)
            if (character >= words[w].firstCharacterIndex && character <= words[w].lastCharacterIndex)
            {
                OnOtherWordClicked.Invoke(w);
                return;
            }
    }

    /// <summary>The index of the rendered character under a window point, or -1 when none is.</summary>
    public int GetCharacterIndexFromPosition(System.Numerics.Vector2 position) =>
        dialogueText != null ? dialogueText.FindIntersectingCharacter(position) : -1;
}
