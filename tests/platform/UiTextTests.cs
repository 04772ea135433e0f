using System.Globalization;
using System.Numerics;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>A label set from characters or a number shows them without a new string, and still reads, copies and
/// takes new words as a label set from a string does.</summary>
[Collection(SceneCollection.Name)]
public sealed class UiTextTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(-35L)]
    [InlineData(6300L)]
    // the longest whole number there is
    [InlineData(long.MinValue)]
    public void A_number_reads_back_as_its_text(long value)
    {
        var label = new UiText { text = "before" };
        label.SetNumber(value);
        string expected = value.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(expected, label.Chars.ToString());
        Assert.Equal(expected, label.text);
        // made once, then kept while the number stays
        var made = label.text;
        label.SetNumber(value);
        Assert.Same(made, label.text);
        // a string set afterwards is what shows
        label.text = "later";
        Assert.Equal("later", label.Chars.ToString());
        label.SetChars("later, and longer than the characters kept so far");
        Assert.Equal("later, and longer than the characters kept so far", label.text);
    }

    [Fact]
    public void Empty_characters_over_a_null_text_read_as_empty()
    {
        var label = new UiText { text = null! };
        label.SetChars(default);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_copy_carries_the_words_shown_and_changes_its_own()
    {
        using var host = HeadlessHost.ForTests(seed: 1);
        var template = host.Engine.CreateTemplate("Label");
        var words = template.AddComponent<UiText>();
        words.SetNumber(1234);
        var copy = World.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<UiText>()!;
        Assert.Equal("1234", copy.text);
        copy.SetNumber(5);
        Assert.Equal("5", copy.text);
        Assert.Equal("1234", words.text);
        // a kept copy comes back with the template's words
        var kept = World.Reuse(template, Vector3.Zero, Quaternion.Identity);
        kept.GetComponent<UiText>()!.SetChars("spent");
        World.Destroy(kept);
        host.Step();
        var again = World.Reuse(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(kept, again);
        Assert.Equal("1234", again.GetComponent<UiText>()!.text);
    }

    [Fact]
    public void A_counter_through_new_values_makes_no_garbage()
    {
        var label = new UiText();
        // the label's characters grow to the longest count first
        HudText.Show(label, 99999, 6300);
        Assert.Equal(0, Fixtures.BytesMadeBy(() =>
        {
            for (int coins = 0; coins < 2000; coins += 7)
            {
                HudText.Show(label, coins, 6300);
                HudText.Show(label, coins);
            }
        }));
        Assert.Equal("1995", label.text);
        HudText.Show(label, 1995, 6300);
        Assert.Equal("1995/6300", label.text);
    }
}
