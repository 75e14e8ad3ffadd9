using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Panels;

/// <summary>
/// Spaces the link buttons along the top right so that their captions, which never shrink below a readable size,
/// stay apart in a small window: a wider step where the screen has the room, the usual one where it has not. Where
/// the row has less room than the usual step, the captions' text shrinks with it, so that words do not run into one
/// another.
/// </summary>
public sealed class LinkRow : Component, IFrameTick
{
    /// <summary>The buttons from the right edge inwards.</summary>
    public UiRect[] buttons = [];

    /// <summary>The buttons' captions, in the same order, and their text size at the usual step.</summary>
    public UiText[] captions = [];
    public float captionSize = 34f;

    /// <summary>The usual step between buttons and the room from the screen's right edge, in reference units.</summary>
    public float step = 130f;
    public float edge = 30f;

    /// <summary>Where the top row's left group (money, settings, help) ends, in reference units from the left.</summary>
    public float leftGroupEnd = 640f;

    /// <summary>The screen pixels a caption needs between two button centres: a word of about seven letters at the smallest text size, and a gap.</summary>
    public float captionPixels = 60f;

    protected override void OnStart() => Tick();

    public void Tick()
    {
        if (buttons.Length == 0)
        {
            return;
        }
        var scale = buttons[0].CanvasScale;
        if (scale <= 0f)
        {
            return;
        }
        var width = World.Screen.SafeArea.Width / scale;
        var room = (width - leftGroupEnd - edge - buttons[0].SizeDelta.X) / Math.Max(1, buttons.Length - 1);
        var wanted = MathF.Max(step, captionPixels / scale);
        var spacing = MathF.Max(MathF.Min(wanted, room), MathF.Min(step, room));
        for (var i = 0; i < buttons.Length; i++)
        {
            var at = buttons[i].AnchoredPosition;
            buttons[i].AnchoredPosition = new Vector2(-edge - (i * spacing), at.Y);
        }
        foreach (var caption in captions)
        {
            caption.FontSize = captionSize * MathF.Min(1f, spacing / step);
        }
    }
}
