using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The money counter as the player sees it: it rolls up (or down) to the saved money over a fraction of a second
/// instead of jumping. The level flow's money label keeps the exact text and is not drawn; this component draws
/// its own label in the same place and rewrites it only when the shown text would change. While a full-window ad
/// covers the game the counter stands still, so a gain paid behind the ad rolls in when it is closed.
/// </summary>
public sealed class MoneyRoll : Component, IFrameTick, IWired
{
    /// <summary>The level flow's money label (the truth, hidden) and the rolling one drawn in its place.</summary>
    public UiText moneyText = null!;
    public UiText shownText = null!;

    /// <summary>Share of the way left that the counter covers each second (as a rate: about 0.5 s to settle).</summary>
    public float rate = 9f;

    float shown = float.NaN;
    int exactVersion = -1;   // the level flow label's text last copied, by its version

    public void Wire(WiringCheck check)
    {
        check.Require(moneyText, nameof(moneyText));
        check.Require(shownText, nameof(shownText));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        moneyText.Enabled = false;
        shown = SavedMoney.Read(World, 0f);
        shownText.Text = moneyText.Text;
    }

    public void Tick()
    {
        if (AdCover.Up)
        {
            return;
        }
        var target = SavedMoney.Read(World, 0f);
        if (shown == target && exactVersion == moneyText.Version)
        {
            return;
        }
        var step = Math.Min(1f, rate * World.Time.DeltaTime);
        shown += (target - shown) * step;
        if (MathF.Abs(target - shown) < MathF.Max(1f, MathF.Abs(target) * 0.002f) || !float.IsFinite(shown))
        {
            shown = target;
        }
        // Settled, the counter shows what the level flow's label says; on the way, the amount it has rolled to.
        if (shown == target)
        {
            exactVersion = moneyText.Version;
            shownText.SetText(moneyText.Chars);
        }
        else
        {
            MoneyText.Show(shownText, shown);
        }
    }
}
