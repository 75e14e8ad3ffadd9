using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Rewards;

/// <summary>
/// A collection card of one unit level: its unlocked picture once the player has reached that level by merging,
/// its locked picture before. It reads the highest level reached every frame, so it changes in the frame after
/// the key does, also while the collection is open.
/// </summary>
public abstract class UnitCard : Component, IFrameTick
{
    public Sprite dinoUnlockedCardSprite = null!;
    public Sprite dinoLockedCardSprite = null!;

    /// <summary>The unit level this card stands for.</summary>
    public int cardNumber = 1;

    UiImage? image;

    /// <summary>The saved key of the highest level reached (default 1).</summary>
    protected abstract string LevelKey { get; }

    protected override void OnStart()
    {
        image = GetComponent<UiImage>();
        if (image == null)
        {
            World.Log.Error($"The card {Node.Path} has no image widget on its node; add a UiImage for its picture.");
            return;
        }
        Tick();
    }

    public void Tick()
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = cardNumber > World.Prefs.GetInt(LevelKey, 1) ? dinoLockedCardSprite : dinoUnlockedCardSprite;
    }
}
