/*
 * Checks the text label on its own: its word table, vertex colours, outline and hit testing. Label
 * builds a canvas with one label and forces the layout, so the tables can be read without running
 * a frame. Colours are written into the mesh arrays and appear only after UpdateVertexData; the
 * tests compare them through ShownColor and through the glyphs of a rendered frame. Character
 * indices are positions in the text string, spaces included, whereas rendered glyphs leave the
 * spaces out.
 */
namespace Storybook.Tests.Reader;

public class RichTextLabelTests
{
    static (HeadlessHost host, RichTextLabel label) Label(string text, Vector2? size = null)
    {
        var host = new HeadlessHost(Fixtures.Content("reader"));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Text");
        go.transform.SetParent(canvas.transform);
        go.transform.localPosition = new Vector2(0, 300);
        go.transform.sizeDelta = size ?? new Vector2(1500, 240);
        var label = go.AddComponent<RichTextLabel>();
        label.fontSize = 64;
        label.color = new Color(0.2f, 0.1f, 0.1f, 1);
        // The canvas is added as a scene root only after its child is complete.
        host.Engine.Scenes.AddRoot(canvas);
        label.text = text;
        label.ForceMeshUpdate();
        return (host, label);
    }

    /// <summary>
    /// Spaces, colons and the en dash divide words and disappear, even without spaces around them.
    /// Hyphens, em dashes and line breaks do not divide, and other punctuation stays with its word.
    /// Text made of dividers alone has no words.
    /// </summary>
    public static TheoryData<string, string[]> TrickyTexts => new()
    {
        { "hello, world!", new[] { "hello,", "world!" } },
        { "  two  spaces  ", new[] { "two", "spaces" } },
        { "up\u2013down \u2013 left", new[] { "up", "down", "left" } },
        { "Look:here : now:", new[] { "Look", "here", "now" } },
        { "em \u2014 dash", new[] { "em", "\u2014", "dash" } },
        { "well-known hyphen", new[] { "well-known", "hyphen" } },
        { "line\nbreak here", new[] { "line\nbreak", "here" } },
        { "Люмерик говорит: «Привет!»", new[] { "Люмерик", "говорит", "«Привет!»" } },
        { "a star \U0001F31F shines", new[] { "a", "star", "\U0001F31F", "shines" } },
        { " \u2013: ", new string[0] },
        { "", new string[0] },
    };

    [Theory]
    [MemberData(nameof(TrickyTexts))]
    public void WordTableMatchesTheTapDetectorsDivision(string text, string[] expected)
    {
        var (_, label) = Label(text);
        var spans = WordDivision.Find(text);
        Assert.Equal(expected, spans.Select(s => text.Substring(s.start, s.length)));
        // Both sides must agree on start and length, because timings and tappable words refer to
        // words by their position in this list.
        Assert.Equal(spans.Select(s => (s.start, s.length)), label.words.Select(w => (w.firstCharacterIndex, w.characterCount)));
        // the character table is indexed like the text, so word entries point at the word's own letters
        Assert.Equal(text.Length, label.characterCount);
        // The star is a surrogate pair and takes two entries in the table, just as it takes two
        // chars in the string.
        foreach (var w in label.words)
            for (int k = 0; k < w.characterCount; k++)
                Assert.Equal(text[w.firstCharacterIndex + k], label.characters[w.firstCharacterIndex + k].character);
    }

    [Fact]
    public void ColoursAreWrittenInPlaceAndShownOnlyWhenPushedWithoutNewLayout()
    {
        var (host, label) = Label("The red kite flies high.");
        var own = label.color.ToColor32();
        int passes = label.layoutPasses;
        var kite = label.words[2];
        var ch = label.characters[kite.firstCharacterIndex];
        // Each character has four vertices, and spaces take up their slots as well. The word
        // "kite" starts at character 8, so its first vertex is 32.
        Assert.Equal(4 * kite.firstCharacterIndex, ch.vertexIndex);
        var blue = new Color32(0, 0, 255, 255);
        for (int v = 0; v < 4; v++) label.meshes[ch.materialIndex].colors32[ch.vertexIndex + v] = blue;
        // The array has changed but has not been pushed, so the shown colour is still the old one.
        Assert.Equal(own, label.ShownColor(kite.firstCharacterIndex));

        label.UpdateVertexData();
        Assert.Equal(blue, label.ShownColor(kite.firstCharacterIndex));
        Assert.Equal(own, label.ShownColor(kite.firstCharacterIndex + 1));
        Assert.Equal(passes, label.layoutPasses);

        var drawn = host.Render().Glyphs;
        Assert.Equal("Theredkiteflieshigh.", host.Renderer.Text);
        // Character 8 of the text is glyph 6, because the two spaces before it are not drawn.
        Assert.Equal(new Color32(0, 0, 255, 255), drawn[6].Color.ToColor32());   // the k of kite
        Assert.Equal(own, drawn[7].Color.ToColor32());
        Assert.Equal(passes, label.layoutPasses);

        // a new text is laid out once and every vertex takes the label's own colour again
        label.text = "Another text.";
        label.ForceMeshUpdate();
        // Setting the text and forcing the update cost one layout pass together, not two.
        Assert.Equal(passes + 1, label.layoutPasses);
        Assert.All(Enumerable.Range(0, label.characterCount), i => Assert.Equal(own, label.ShownColor(i)));
    }

    [Fact]
    public void OutlineIsDrawnBehindLightGlyphsOnly()
    {
        var (host, label) = Label("Dark white dark.");
        Assert.Equal(14, host.Render().Glyphs.Count);   // no outline while its colour is clear
        label.outlineColor = new Color(0.35f, 0.25f, 0.17f, 1);
        var white = label.words[1];
        for (int k = 0; k < white.characterCount; k++)
        {
            var ch = label.characters[white.firstCharacterIndex + k];
            for (int v = 0; v < 4; v++) label.meshes[0].colors32[ch.vertexIndex + v] = new Color32(255, 255, 255, 255);
        }
        label.UpdateVertexData();
        var glyphs = host.Render().Glyphs;
        // Each of the five white letters gets eight outline copies, 40 in all, on top of the 14
        // letters. The dark words get none.
        Assert.Equal(14 + 8 * 5, glyphs.Count);
        // the outline goes first, then every letter in its own colour, in reading order
        Assert.Equal("Darkwhitedark.", string.Concat(glyphs.Skip(40).Select(g => (char)g.Codepoint)));
        Assert.All(glyphs.Take(40), g => Assert.Equal(label.outlineColor.ToColor32(), g.Color.ToColor32()));
    }

    [Fact]
    public void HitTestFindsTheVisibleCharacterWhereItIsDrawn()
    {
        // The narrow width forces a line break, so that hits on later lines are tested too.
        var (host, label) = Label("Corvella hugs her soft pillow and closes her eyes, but she cannot sleep at all tonight.", new Vector2(900, 400));
        Assert.True(label.lineCount >= 2);
        var glyphs = host.Render().Glyphs;
        // Maps the order of the drawn glyphs to character indices, which also count the spaces.
        var visible = Enumerable.Range(0, label.characterCount).Where(i => label.characters[i].isVisible).ToList();
        Assert.Equal(visible.Count, glyphs.Count);
        // Turns the inset of 2 canvas units below into screen units.
        float scale = CanvasMapping.Scale;
        for (int k = 0; k < glyphs.Count; k++)
        {
            // a point just inside the glyph's drawn top-left corner hits that very character
            var p = glyphs[k].ScreenPosition + new Vector2(2, 2) * scale;
            Assert.Equal(visible[k], label.FindIntersectingCharacter(p));
            Assert.Equal(visible[k], label.FindIntersectingCharacter(label.CharacterScreenCenter(visible[k])));
        }
        // A space has a box with a centre, but a point there hits nothing, and neither does a
        // point in the screen corner away from the text.
        int space = label.text.IndexOf(' ');
        Assert.Equal(-1, label.FindIntersectingCharacter(label.CharacterScreenCenter(space)));
        Assert.Equal(-1, label.FindIntersectingCharacter(new Vector2(1, 1)));
        // wrapped lines stay inside the rectangle's width
        Assert.All(label.characters.Where(c => c.isVisible), c => Assert.InRange(c.box.xMax, 0, 900.01f));
    }
}
