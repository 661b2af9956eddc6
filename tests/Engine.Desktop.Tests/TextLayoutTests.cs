/*
 * Checks how TextLayout breaks text into lines and pieces, using a measure with fixed character
 * widths so that each expected number can be worked out by hand. Build gets the text, its runs as
 * (start, length, bold) and the box width; the tests then read the lines, pieces and total size
 * from the same object.
 */
using SprigoRecycle.Engine.Desktop.Typesetting;

namespace SprigoRecycle.Engine.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide, 12 in bold; lines 20 px high.</summary>
    private sealed class Mono : ITextMeasure
    {
        /// <summary>
        /// "ab cd" is 5 * 10 = 50 px, so it fits a box of 50 and breaks in one of 49.
        /// </summary>
        public float Width(string text, bool bold) => text.Length * (bold ? 12f : 10f);
        public float LineHeight => 20f;
    }

    private static readonly (int, int, bool)[] NoRuns = Array.Empty<(int, int, bool)>();

    /// <summary>
    /// A line holds only a range (First, Count) into the shared Pieces list, so its text is joined
    /// from there; a line with no pieces gives "".
    /// </summary>
    private static string[] Lines(TextLayout layout)
    {
        var result = new string[layout.Lines.Count];
        for (int l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var s = "";
            for (int p = line.First; p < line.First + line.Count; p++) s += layout.Pieces[p].Text;
            result[l] = s;
        }
        return result;
    }

    /// <summary>
    /// At 100 px "Catch the" takes 90, and "falling waste" would need 130, hence three lines.
    /// </summary>
    [Theory]
    [InlineData("Catch the falling waste", 100f, new[] { "Catch the", "falling", "waste" })]
    [InlineData("Catch the falling waste", 1000f, new[] { "Catch the falling waste" })]
    [InlineData("Catch the falling waste", float.PositiveInfinity, new[] { "Catch the falling waste" })]
    [InlineData("ab cd", 50f, new[] { "ab cd" })]                  // exactly fits
    [InlineData("ab cd", 49f, new[] { "ab", "cd" })]
    [InlineData("Recycling", 40f, new[] { "Recycling" })]          // a word wider than the box is not cut
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("one\n\ntwo", 1000f, new[] { "one", "", "two" })]
    [InlineData("a   b", 20f, new[] { "a", "b" })]                // the spaces at a break vanish
    [InlineData("", 100f, new[] { "" })]
    [InlineData("line\n", 100f, new[] { "line", "" })]
    public void Breaks_lines_at_spaces_and_newlines(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        // An empty text has no characters for a run to cover.
        var runs = text.Length == 0 ? NoRuns : new[] { (0, text.Length, false) };
        layout.Build(text, runs, new Mono(), width);
        Assert.Equal(expected, Lines(layout));
        // Blank lines count too: "one\n\ntwo" is 60 px high and an empty text still 20.
        Assert.Equal(expected.Length * 20f, layout.Height);
    }

    /// <summary>
    /// At 160 px "Sort every item" (150) would fit and leave "now." alone; moving "item" down keeps
    /// two lines and gives the last one two words.
    /// </summary>
    [Theory]
    [InlineData("Sort every item now.", 160f, new[] { "Sort every", "item now." })]        // "now." would stand alone
    [InlineData("Every full bar gives a bonus life.", 280f, new[] { "Every full bar gives a", "bonus life." })]
    [InlineData("Catch the falling waste", 100f, new[] { "Catch the", "falling", "waste" })]  // only a further line would help: kept
    [InlineData("Well done\nnow.", 1000f, new[] { "Well done", "now." })]                 // a paragraph of one word is no widow
    [InlineData("ab cd", 20f, new[] { "ab", "cd" })]                                       // one word a line anyway
    [InlineData("Can't reach the servers now.\nTry again.", 250f, new[] { "Can't reach the", "servers now.", "Try again." })] // not only the last paragraph
    public void A_wrapped_text_does_not_end_on_a_lone_word_when_a_narrower_break_avoids_it(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, new[] { (0, text.Length, false) }, new Mono(), width);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Keeps_runs_apart_and_measures_bold_wider()
    {
        // "Get <b>20</b> GL": the bold run sits inside one line as its own piece.
        const string text = "Get 20 GL";
        var layout = new TextLayout();
        // The runs cover the text without gaps: 4 + 2 + 3 = 9 characters.
        layout.Build(text, new[] { (0, 4, false), (4, 2, true), (6, 3, false) }, new Mono(), 1000f);

        var pieces = layout.Pieces;
        Assert.Equal(3, pieces.Count);
        // Each piece starts where the one before ends: 0 + 40 = 40, 40 + 2 * 12 = 64, 64 + 30 =
        // 94, the layout's width. The second value is the run's index.
        Assert.Equal(new LinePiece("Get ", 0, false, 0f, 40f), pieces[0]);
        Assert.Equal(new LinePiece("20", 1, true, 40f, 24f), pieces[1]);
        Assert.Equal(new LinePiece(" GL", 2, false, 64f, 30f), pieces[2]);
        Assert.Equal(94f, layout.Width);
    }

    [Fact]
    public void A_word_made_of_two_runs_moves_to_the_next_line_whole()
    {
        // "score 1234": "12" plain, "34" coloured; only 8 characters fit on a line.
        const string text = "score 1234";
        var layout = new TextLayout();
        // The first run, "score 12", is exactly 80 px and would fit, so breaking between runs
        // would split the number; the break has to go back to the space.
        layout.Build(text, new[] { (0, 8, false), (8, 2, false) }, new Mono(), 80f);
        Assert.Equal(new[] { "score", "1234" }, Lines(layout));
        // The word moves whole but stays two pieces, one per run.
        Assert.Equal(2, layout.Lines[1].Count);
    }
}
