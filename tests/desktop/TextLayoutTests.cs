using Featherfall.Desktop.Canvas;

namespace Featherfall.Tests.Desktop;

/// <summary>Texts are broken into lines at spaces, greedily, within their width; and a text whose words change
/// every frame (a countdown) is broken again without making garbage.</summary>
[Collection(RaylibCollection.Name)]
public sealed class TextLayoutTests : IDisposable
{
    readonly TextPainter painter = new();

    public void Dispose() => painter.Dispose();

    [Theory]
    [InlineData("Shoot the birds before the time runs out", 150f)]
    [InlineData("Shoot the birds\nbefore the time runs out", 400f)]
    [InlineData("A word like unbelievablylongwordhere stands alone", 120f)]
    [InlineData("two  spaces stay  as they were", 110f)]
    [InlineData("lines\r\nfrom a file", 400f)]
    public void Lines_break_at_spaces_and_each_takes_as_many_words_as_fit(string text, float width)
    {
        const float size = 20f;
        var owner = new object();
        painter.LayOut(owner, text, size, width, 1000f);
        var lines = painter.LinesOf(owner);

        // nothing is lost or added: each paragraph is its lines joined by single spaces
        var paragraphs = text.Split('\n').Select(p => p.TrimEnd('\r')).ToArray();
        var joined = new List<string>();
        int at = 0;
        foreach (var paragraph in paragraphs)
        {
            int words = paragraph.Split(' ').Length, taken = 0;
            var parts = new List<string>();
            while (taken < words) { parts.Add(lines[at]); taken += lines[at].Split(' ').Length; at++; }
            Assert.Equal(words, taken);
            joined.Add(string.Join(' ', parts));
        }
        Assert.Equal(lines.Length, at);
        Assert.Equal(paragraphs, joined);

        for (int i = 0; i < lines.Length; i++)
        {
            // a line of several words fits; a single longer word has a line of its own
            if (lines[i].Contains(' ')) Assert.True(painter.WidthOf(lines[i], size) <= width + 0.5f, $"'{lines[i]}' is wider than {width}");
            // greedy: the next line's first word would not have fitted on this one (within a paragraph)
            if (i + 1 < lines.Length && SameParagraph(text, lines[i], lines[i + 1]))
                Assert.True(painter.WidthOf(lines[i] + " " + lines[i + 1].Split(' ')[0], size) > width + 0.5f, $"'{lines[i + 1]}' could have joined '{lines[i]}'");
        }
    }

    static bool SameParagraph(string text, string line, string next) => text.Replace("\r", "").Contains(line + " " + next.Split(' ')[0]);

    [Fact]
    public void Wrapped_lines_that_would_spill_out_of_a_low_box_are_drawn_smaller()
    {
        var low = new object();
        painter.LayOut(low, "Level cleared with time left", 40f, 260f, 60f);
        var lines = painter.LinesOf(low).Length;
        float fit = painter.FitOf(low);
        Assert.InRange(fit, 0.6f, 0.99f);
        // at the size drawn the lines fit the box's height (or the text is as small as it goes)
        Assert.True(lines * 40f * fit * 1.15f <= 60.5f || fit < 0.6f / 0.92f, $"{lines} lines at {fit} of the size");

        var tall = new object();
        painter.LayOut(tall, "Level cleared with time left", 40f, 260f, 400f);
        Assert.Equal(1f, painter.FitOf(tall));
    }

    [Fact]
    public void A_count_that_changes_every_frame_is_laid_out_again_without_garbage()
    {
        var owner = new object();
        var numbers = Enumerable.Range(0, 400).Select(i => $"{i} / 500").ToArray();
        // the buffers grow to the longest words first
        foreach (var n in numbers) painter.LayOut(owner, n, 32f, 140f, 56f);
        Assert.Equal(0, Fixtures.BytesMadeBy(() =>
        {
            foreach (var n in numbers) painter.LayOut(owner, n, 32f, 140f, 56f);
        }));
        Assert.Equal(new[] { "399 / 500" }, painter.LinesOf(owner));
    }

    [Fact]
    public void Characters_changed_in_place_are_laid_out_again()
    {
        // a label writes its new figures over the same characters
        var owner = new object();
        var figures = "12/40".ToCharArray();
        painter.LayOut(owner, figures, 32f, 140f, 56f);
        "99/40".CopyTo(figures);
        painter.LayOut(owner, figures, 32f, 140f, 56f);
        Assert.Equal(new[] { "99/40" }, painter.LinesOf(owner));
    }
}
