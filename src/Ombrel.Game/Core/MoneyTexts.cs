using System.Globalization;

namespace Ombrel.Game.Core;

/// <summary>
/// The short texts of amounts shown a moment before, kept so that showing one again makes no new string: most
/// amounts a battle shows cut to a text shown just before (every strike of a unit pays the same). Texts are keyed
/// by what they are made of (the amount as shown, its suffix, the sign) and forgotten all at once when the table
/// is full or the culture changes; below that, none pushes out another. One is kept by what shows the texts
/// (the signs of a gain), so it lives and goes with its scene.
/// </summary>
public sealed class MoneyTexts
{
    public const int KeptTexts = 256;

    readonly Dictionary<(float Value, int Step, bool Prefix), string> kept = new(KeptTexts);
    CultureInfo? culture;

    /// <summary>The text of a gain as it rises over the board ("+8k"), as <see cref="MoneyText.Gain"/> gives it.</summary>
    public string Gain(float amount) => Text(amount, prefix: true);

    /// <summary>An amount's short text, as <see cref="MoneyText.Convert"/> gives it.</summary>
    public string Convert(float amount) => Text(amount, prefix: false);

    string Text(float amount, bool prefix)
    {
        if (MoneyText.KeyOf(amount, prefix) is not { } key)
        {
            return MoneyText.Text(amount, prefix);
        }
        var now = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, now))
        {
            kept.Clear();
            culture = now;
        }
        if (kept.TryGetValue(key, out var text))
        {
            return text;
        }
        if (kept.Count >= KeptTexts)
        {
            kept.Clear();
        }
        text = MoneyText.Text(amount, prefix);
        kept[key] = text;
        return text;
    }
}
