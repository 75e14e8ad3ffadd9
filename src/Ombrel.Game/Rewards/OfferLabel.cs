using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// A label that shows what an offer pays ("▶ +356", "Bonus +110"): the amount formatted as money after a fixed
/// prefix, rewritten only when the amount changes (so it costs a comparison a frame while visible).
/// </summary>
public sealed class OfferLabel : Component, IFrameTick, IWired
{
    public UiText label = null!;
    public string prefix = "";

    /// <summary>The amount the offer pays now.</summary>
    public Func<float> amount = () => 0f;

    float shown = float.NaN;

    public void Wire(WiringCheck check) => check.Require(label, nameof(label));

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart() => Refresh();

    public void Tick() => Refresh();

    void Refresh()
    {
        var now = amount();
        if (now.Equals(shown))
        {
            return;
        }
        shown = now;
        label.Text = prefix + GameManager.ConvertScore(now);
    }
}
