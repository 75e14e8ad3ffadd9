namespace Ombrel.Engine.Ui;

public sealed class UiText : UiGraphic
{
    string text = "";
    char[]? chars;     // the text written by SetText, before anyone asked for it as a string
    int length;
    bool inChars;

    public UiText() => BlocksPointer = false;

    /// <summary>The text shown. A text written through <see cref="SetText"/> becomes a string when first read.</summary>
    public string Text
    {
        get
        {
            if (inChars)
            {
                text = new string(chars!, 0, length);
                inChars = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            inChars = false;
            Version++;
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, length) : text.AsSpan();

    /// <summary>Goes up each time the text is set (to tell a change without comparing the texts).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Sets the text from characters, into a buffer the label keeps: a text that changes often (a counter) makes no
    /// new string until something reads <see cref="Text"/>. The same characters again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }
        if (chars == null || chars.Length < value.Length)
        {
            chars = new char[Math.Max(32, value.Length)];
        }
        value.CopyTo(chars);
        length = value.Length;
        inChars = true;
        Version++;
    }

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public bool Bold { get; set; }
}
