using Ombrel.Game.Battle;

namespace Ombrel.Game.Core;

/// <summary>The start of the battle.</summary>
public sealed partial class OmbrelGameManager
{
    /// <summary>The battle button: the music starts, a message still up goes, and every unit on the board goes into battle mode.</summary>
    public void StartFight()
    {
        isFighting = true;
        if (GameManager.instance is { IsAlive: true, toast: { } toast })
        {
            toast.Dismiss();
        }
        if (mainCamAudioSource is { IsAlive: true })
        {
            mainCamAudioSource.Clip = battleBackGround;
            mainCamAudioSource.Play();
        }
        foreach (var cell in gridBoxes)
        {
            if (cell.ChildCount == 0)
            {
                continue;
            }
            var first = cell.GetChild(0);
            if (first.GetComponent<DragAndDrop>() is { } dino)
            {
                dino.StartFight();
            }
            else
            {
                first.GetComponent<DragAndDropMan>()?.StartFight();
            }
        }
    }
}
