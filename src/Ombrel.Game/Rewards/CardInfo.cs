using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// What a tap on a collection card shows: the level's card, its health, its damage a strike and what a strike pays
/// at the level being played, and for a card still locked how to unlock it. The numbers are the battle's own.
/// </summary>
public sealed class CardInfo : Component, IWired
{
    public Node panel = null!;
    public UiImage card = null!;
    public UiText title = null!;
    public UiText health = null!;
    public UiText damage = null!;
    public UiText pay = null!;
    public UiText note = null!;

    public void Wire(WiringCheck check)
    {
        check.Require(panel, nameof(panel));
        check.Require(card, nameof(card));
        check.Require(title, nameof(title));
        check.Require(health, nameof(health));
        check.Require(damage, nameof(damage));
        check.Require(pay, nameof(pay));
        check.Require(note, nameof(note));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    /// <summary>Opens the panel on a level of a kind; <paramref name="locked"/> when the player has not reached it yet.</summary>
    public void Show(UnitKind kind, int level, bool locked)
    {
        var played = World.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        title.Text = UnitTemplates.CardCaption(kind, level);
        card.Sprite = UnitTemplates.Card(kind, level);
        health.Text = Number($"Health {level * BattleTuning.HealthPerLevel}");
        damage.Text = Number($"Damage {level * BattleTuning.DamagePerLevel} a strike");
        pay.Text = Number($"Strike pays {MoneyText.Convert(PlayerUnit.StrikePay(level, played, BattleTuning.StrikePayFactor))} at level {played}");
        note.Text = locked ? $"Locked: merge two {UnitTemplates.CardCaption(kind, level - 1)}" : "";
        panel.SetActive(true);
    }

    static string Number(FormattableString text) => text.ToString(System.Globalization.CultureInfo.CurrentCulture);

    public void Close() => panel.SetActive(false);
}
