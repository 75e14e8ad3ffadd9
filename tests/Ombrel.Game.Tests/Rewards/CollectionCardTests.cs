using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Rewards;

/// <summary>Every card of the collection scene against the highest unit levels reached, and the tabs of the character panel.</summary>
public sealed class CollectionCardTests
{
    [Theory]
    [InlineData(null, null)] // a new install: nothing saved, both count as level 1
    [InlineData(4, null)]
    [InlineData(null, 12)]
    [InlineData(7, 3)]
    public void Each_card_is_unlocked_exactly_up_to_the_level_reached_of_its_kind(int? dino, int? hero)
    {
        using var harness = new ScenarioHarness(nameof(Each_card_is_unlocked_exactly_up_to_the_level_reached_of_its_kind));
        var prefs = (dino is { } d ? $"pref set {SaveKeys.CurrentDinoNumber} int {d}\n" : "") + (hero is { } h ? $"pref set {SaveKeys.CurrentHeroNumber} int {h}\n" : "");
        // The soldiers' tab is opened once so that its cards have started too.
        harness.Inspect(prefs + "load Collection\nframes 1\npress btn2", s =>
        {
            var cards = s.World.Components.OfType<UnitCard>().ToList();
            Assert.Equal(12, cards.OfType<DinoCard>().Count());
            Assert.Equal(12, cards.OfType<HeroCard>().Count());
            foreach (var card in cards)
            {
                var reached = card is DinoCard ? dino ?? 1 : hero ?? 1;
                var shown = card.Node.GetComponent<UiImage>()!.Sprite;
                Assert.True(shown == (card.cardNumber <= reached ? card.dinoUnlockedCardSprite : card.dinoLockedCardSprite),
                    $"{card.Node.Name} (level {card.cardNumber}, reached {reached}) shows {shown}");
            }
        });
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(99, false)]
    public void SelectButton_selects_the_first_tab_for_1_and_the_second_for_anything_else(int number, bool first)
    {
        using var harness = new ScenarioHarness(nameof(SelectButton_selects_the_first_tab_for_1_and_the_second_for_anything_else));
        harness.Inspect("load Collection\nframes 1", s =>
        {
            var tabs = s.World.FindFirst<CharchterSpecPanalController>()!;
            tabs.SelectButton(first ? 2 : 1); // start from the other look, so that the call must change both
            tabs.SelectButton(number);
            var (chosen, other) = first ? (tabs.btn1, tabs.btn2) : (tabs.btn2, tabs.btn1);
            Assert.Same(chosen.GetComponent<UiButton>()!.SelectedSprite, chosen.GetComponent<UiImage>()!.Sprite);
            Assert.Same(other.GetComponent<UiButton>()!.HighlightedSprite, other.GetComponent<UiImage>()!.Sprite);
        });
    }
}
