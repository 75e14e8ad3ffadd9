namespace Ombrel.Desktop.Sound;

/// <summary>What a clip name sounds like; names the synthesiser does not know get a short blip.</summary>
public enum ClipSound
{
    Blip,
    Win,
    Fail,
    Hit,
    Shot,
    ShotHit,
    Upgrade,
    Purchase,
    Death,
    Music,
}
