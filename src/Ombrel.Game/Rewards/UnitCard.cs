using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Rewards;

/// <summary>
/// A collection card of one unit level: its unlocked picture once the player has reached that level by merging,
/// its locked picture before. It reads the highest level reached every frame, so it changes in the frame after
/// the key does, also while the collection is open. A tap on it shows the level's numbers in <see cref="info"/>.
/// </summary>
public abstract class UnitCard : Component, IFrameTick, IWired
{
    public Sprite dinoUnlockedCardSprite = null!;
    public Sprite dinoLockedCardSprite = null!;

    /// <summary>The unit level this card stands for.</summary>
    public int cardNumber = 1;

    /// <summary>The panel a tap on the card opens; null leaves the card without one.</summary>
    public CardInfo? info;

    UiImage? image;

    /// <summary>The kind of unit the card shows.</summary>
    protected abstract UnitKind Kind { get; }

    /// <summary>The saved key of the highest level reached (default 1).</summary>
    protected abstract string LevelKey { get; }

    public void Wire(WiringCheck check)
    {
        check.Require(dinoUnlockedCardSprite, nameof(dinoUnlockedCardSprite));
        check.Require(dinoLockedCardSprite, nameof(dinoLockedCardSprite));
        check.Require(GetComponent<UiImage>(), "the image widget on its node");
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        image = GetComponent<UiImage>();
        Tick();
    }

    /// <summary>Shows the card's level in <see cref="info"/>, locked or not.</summary>
    public void Tap() => info?.Show(Kind, cardNumber, cardNumber > World.Prefs.GetInt(LevelKey, 1));

    public void Tick()
    {
        if (image == null)
        {
            return; // reported at creation
        }
        image.Sprite = cardNumber > World.Prefs.GetInt(LevelKey, 1) ? dinoLockedCardSprite : dinoUnlockedCardSprite;
    }
}
