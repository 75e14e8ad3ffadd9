using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>The reward features of the game scene and the hints that teach the loop.</summary>
public static class RewardsContent
{
    public static void Build(World world, Node ui, GameManager flow, OmbrelGameManager board)
    {
        // Tutorial hints: they never take the pointer.
        var tutorial = Fill(ui, "tutorial");
        var hint = Image(tutorial, "TutorialHint", Bottom, new Vector2(760, 120), new Vector2(-200, -330), new Color(0f, 0f, 0f, 0.5f), blocks: false).Node;
        Label(hint, "TutorialHintText", "Tap to buy a dinosaur", 48f);
        Image(tutorial, "TutorialHand", Bottom, new Vector2(120, 120), new Vector2(-270, -200), Color.White, "icon/hand", blocks: false);
        tutorial.SetActive(false);
        board.tutorial = tutorial;
    }
}
