using Ombrel.Engine.Scene;

namespace Ombrel.Game.Rewards;

/// <summary>A marker a scene node can hold; its start and <see cref="checker"/> do nothing.</summary>
public sealed class BonusChecker : Component
{
    protected override void OnStart()
    {
    }

    public void checker()
    {
    }
}
