using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Tests.Ui;

/// <summary>A label's text set as a string or from characters reads back the same, and says when it changed.</summary>
public class UiTextTests
{
    [Theory]
    [InlineData(new[] { "s:12.3k" }, "12.3k", 1)]
    [InlineData(new[] { "c:12.3k" }, "12.3k", 1)]
    [InlineData(new[] { "c:12.3k", "c:12.3k" }, "12.3k", 1)]          // the same characters again change nothing
    [InlineData(new[] { "s:12.3k", "c:12.3k" }, "12.3k", 1)]
    [InlineData(new[] { "c:a longer text than the first", "c:1k" }, "1k", 2)]  // a shorter text after a longer one
    [InlineData(new[] { "c:1k", "s:Level 2" }, "Level 2", 2)]          // a string set after characters wins
    [InlineData(new[] { "c:1k", "s:Level 2", "c:1k" }, "1k", 3)]       // and characters after a string
    [InlineData(new[] { "c:1k", "c:" }, "", 2)]
    public void Text_and_characters_agree_whichever_way_they_were_set(string[] steps, string text, int changes)
    {
        var label = new UiText();
        var start = label.Version;
        foreach (var step in steps)
        {
            var value = step[2..];
            if (step[0] == 's')
            {
                label.Text = value;
            }
            else
            {
                label.SetText(value.AsSpan());
            }
            Assert.Equal(value, label.Chars.ToString());
        }
        Assert.Equal(text, label.Text);
        Assert.Equal(text, label.Chars.ToString());
        Assert.Equal(changes, label.Version - start);
    }

    [Fact]
    public void A_counter_set_from_characters_makes_no_string_until_its_text_is_read()
    {
        var label = new UiText();
        Span<char> digits = stackalloc char[8];
        label.SetText("0");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 1; n <= 500; n++)
        {
            n.TryFormat(digits, out var written);
            label.SetText(digits[..written]);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal("500", label.Text);
        Assert.Same(label.Text, label.Text);
    }
}
