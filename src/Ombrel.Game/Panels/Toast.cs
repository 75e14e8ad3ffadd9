using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Panels;

/// <summary>
/// A short message to the player in a banner over the board ("The board is full: merge units to make room"):
/// shown for <see cref="seconds"/>, a new message replacing the one shown, taken down when the battle starts (the
/// messages are about the shop and the board, gone then, and the banner would cover the enemies). It never takes
/// the pointer.
/// </summary>
public sealed class Toast : Component, IWired
{
    public const string BoardFull = "The board is full: merge units to make room";
    public const string NoVideo = "No video right now, try again soon";
    public const string NoBrowser = "Couldn't open the browser";

    public Node banner = null!;
    public UiText messageText = null!;
    public float seconds = 2.5f;

    Action? hide;

    public void Wire(WiringCheck check)
    {
        check.Require(banner, nameof(banner));
        check.Require(messageText, nameof(messageText));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    public void Show(string message)
    {
        messageText.Text = message;
        banner.SetActive(true);
        World.Log.Info("Message to the player: " + message);
        hide ??= Hide;
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds, hide);
    }

    void Hide() => banner.SetActive(false);

    /// <summary>Takes the message down at once (its time is not up, but what it was about has gone).</summary>
    public void Dismiss()
    {
        CancelInvoke(nameof(Hide));
        Hide();
    }

    /// <summary>Shows a message through the game scene's toast, if there is one.</summary>
    public static void Say(string message)
    {
        if (Core.GameManager.instance is { IsAlive: true, toast: { } toast })
        {
            toast.Show(message);
        }
    }
}
