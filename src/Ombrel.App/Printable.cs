namespace Ombrel.App;

/// <summary>
/// Text from outside (a script's line, a settings key) as the terminal is shown it: a control character (NUL, an
/// escape that would retitle or clear the terminal, a bell, a line break inside one message) shows as "?".
/// </summary>
public static class Printable
{
    public static string Of(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        return string.Create(text.Length, text, (span, from) =>
        {
            for (var i = 0; i < from.Length; i++)
            {
                span[i] = char.IsControl(from[i]) ? '?' : from[i];
            }
        });
    }
}
