using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// The desktop comforts of the game scene: the help panel listing the keys (the "?" button or key) and the
/// settings panel behind the gear button (sound, starting over, quitting). Both are modal panels.
/// </summary>
public static class ComfortContent
{
    /// <summary>The keys, as the help panel lists them; each button that a key works names it in its shortcut.</summary>
    public const string KeysText =
        "Space  start the fight\nD  buy a dinosaur\nS  buy a soldier\nEnter  Next or Retry after a fight\nM  sound on and off\n? or F1  this help\nEsc  close a panel or go back\nF11  fullscreen\nF12  screenshot";

    public static void Build(Node ui, Node panels)
    {
        var (help, helpBox) = Modal(panels, "helpPanel", new Vector2(860, 880));
        Text(helpBox, "HelpTitle", "Keys", Top, new Vector2(700, 110), new Vector2(0, 40), 68f, GameContent.Gold).Bold = true;
        // As tall as the lines it holds (the text is centred in its box), so the list starts under the title.
        Text(helpBox, "HelpKeys", KeysText, Top, new Vector2(760, 540), new Vector2(0, 150), 44f, null, TextAlign.Left);
        Button(helpBox, "CloseHelp", Bottom, new Vector2(360, 120), new Vector2(0, -50), GameContent.ButtonGreen, "Close", () => help.SetActive(false)).ClosesPanel = true;
        // Help and settings in the top row, right of the money counter (placed from it, so that on the narrowest
        // screens they keep clear of it; the link buttons on the right leave room for them).
        var helpButton = Button(ui, "HelpButton", TopLeft, new Vector2(90, 90), new Vector2(530, 38), GameContent.ButtonBlue, "?", () => help.SetActive(true));
        helpButton.Shortcut = "?";
        helpButton.Node.Add(new KeepClear());

        var (settings, box) = Modal(panels, "settingsPanel", new Vector2(820, 900));
        Text(box, "SettingsTitle", "Settings", Top, new Vector2(700, 110), new Vector2(0, 40), 68f, GameContent.Gold).Bold = true;
        var panel = box.Add(new SettingsPanel());
        panel.soundText = LabelledButton(box, "SettingsSound", Top, new Vector2(620, 115), new Vector2(0, 180), GameContent.ButtonBlue, "Sound: on", panel.ToggleSound).Label;
        (panel.shareStatsButton, panel.shareStatsText) = LabelledButton(box, "SettingsShareStats", Top, new Vector2(620, 115), new Vector2(0, 320), GameContent.ButtonBlue, "Share ad statistics: on", panel.ToggleShareStatistics);
        Button(box, "StartOver", Top, new Vector2(620, 115), new Vector2(0, 460), GameContent.ButtonAd, "Reset progress", panel.AskReset);
        Button(box, "QuitGame", Top, new Vector2(620, 115), new Vector2(0, 600), GameContent.EnemyDino, "Quit", panel.Quit);
        Button(box, "CloseSettings", Bottom, new Vector2(360, 110), new Vector2(0, -50), GameContent.ButtonGreen, "Close", () => settings.SetActive(false)).ClosesPanel = true;

        // Starting over deletes the save: asked once more, in a modal of its own over the settings that takes
        // every press until it is answered (Esc keeps the progress).
        var (confirm, confirmBox) = Modal(panels, "confirmReset", new Vector2(780, 560));
        confirmBox.GetComponent<UiImage>()!.Color = GameContent.PanelOpaque;
        Text(confirmBox, "ConfirmResetText", "Delete all progress and start again?", Top, new Vector2(700, 200), new Vector2(0, 50), 50f);
        Button(confirmBox, "ConfirmStartOver", Bottom, new Vector2(320, 120), new Vector2(-175, -60), GameContent.EnemyDino, "Delete", panel.ConfirmReset);
        Button(confirmBox, "CancelStartOver", Bottom, new Vector2(320, 120), new Vector2(175, -60), GameContent.ButtonGreen, "Keep", panel.CancelReset).ClosesPanel = true;
        panel.confirmReset = confirm;

        Button(ui, "SettingsButton", TopLeft, new Vector2(90, 90), new Vector2(432, 38), GameContent.ButtonBlue, "⚙", () =>
        {
            // Settings always open on their own, never with a question left from before.
            confirm.SetActive(false);
            settings.SetActive(true);
        }).Node.Add(new KeepClear());
    }
}
