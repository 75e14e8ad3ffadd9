/*
 * Plays one game session level by level and judges the recorded battles afterwards. The test hands
 * Play to the harness, and Play lazily yields one Battle per attempt: Prepare spends the money and
 * merges, the fight runs frame by frame, and the result button loads the next round. The helpers
 * reach the board through OmbrelGameManager.instance and the buttons by node name, so they need
 * the session open and its scene loaded. Money is read from the world's preferences, and the
 * assertions run only once the table has been printed.
 */
using System.Globalization;
using System.Text;
using Ombrel.App;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;
using Xunit.Abstractions;

namespace Ombrel.Game.Tests.Battle;

/// <summary>
/// The difficulty curve of the enemy layouts, played headless from a new install with a simple strategy: buy the
/// cheaper unit while the money covers it and a cell is free, merge equal pairs, fight; on a loss retry. Prints a
/// line per battle (run with a detailed console logger to see the table).
/// </summary>
public sealed class BalanceCurveTests(ITestOutputHelper output)
{
    const int Levels = 30;
    /// <summary>
    /// The sixth loss of a level ends the playthrough, because the counter then becomes 7.
    /// </summary>
    const int MaxAttempts = 6;
    /// <summary>
    /// Caps a fight at 90 * 60 = 5400 frames. A battle cut off there is recorded with 90 seconds,
    /// which the strict comparison in the test rejects.
    /// </summary>
    const int MaxBattleSeconds = 90;

    /// <summary>
    /// One attempt. Level is Play's own count, SubLevel and Squad are taken before the fight, and
    /// Earned and Money after the result delay.
    /// </summary>
    sealed record Battle(int Level, int SubLevel, int Attempt, bool Won, float Seconds, float Earned, float Money, string Squad);

    [Fact]
    public void Levels_1_to_30_are_won_with_buying_and_merging_and_the_first_ones_at_the_first_try()
    {
        using var harness = new ScenarioHarness(nameof(Levels_1_to_30_are_won_with_buying_and_merging_and_the_first_ones_at_the_first_try));
        var battles = new List<Battle>();
        // AddRange must drain the iterator inside the callback: Play runs only while it is
        // enumerated, and the harness disposes the session once the callback returns.
        harness.Inspect("frames 1", session => battles.AddRange(Play(session)));

        var table = new StringBuilder();
        table.AppendLine("level sub try result  secs   earned      money  squad");
        foreach (var b in battles)
        {
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Level,5} {b.SubLevel,3} {b.Attempt,3} {(b.Won ? "won " : "lost"),-6} {b.Seconds,5:0.0} {b.Earned,8:0} {b.Money,10:0}  {b.Squad}"));
        }
        output.WriteLine(table.ToString());

        for (var level = 1; level <= Levels; level++)
        {
            // Attempts are recorded in order and a level is left only by winning or giving up, so
            // its last entry decides. Levels after a give-up have no entries, hence the count
            // check.
            var tries = battles.Where(b => b.Level == level).ToList();
            Assert.True(tries.Count > 0 && tries[^1].Won, $"level {level} was not won within {MaxAttempts} tries:\n{table}");
        }
        Assert.All(battles.Where(b => b.Level <= 3), b => Assert.True(b.Won && b.Attempt == 1, $"level {b.Level} should be won at once with the starting money:\n{table}"));
        Assert.All(battles, b => Assert.True(b.Seconds < MaxBattleSeconds, $"level {b.Level} took {b.Seconds} s:\n{table}"));
        // Later levels ask for stronger squads: the best unit of the last win is well above the first's.
        Assert.True(BestLevel(battles[^1].Squad) >= BestLevel(battles[0].Squad) + 3, $"the squad hardly grew:\n{table}");
    }

    /// <summary>
    /// Reads the highest number in a squad text: "D3 S2 S1" gives 3. An empty squad makes Max
    /// throw.
    /// </summary>
    static int BestLevel(string squad) => squad.Split(' ', StringSplitOptions.RemoveEmptyEntries).Max(u => int.Parse(u[1..], CultureInfo.InvariantCulture));

    static IEnumerable<Battle> Play(GameSession session)
    {
        var world = session.World;
        // The saved level is read only once; from here on the loop counts for itself, one up per
        // win.
        var level = world.Prefs.GetInt(SaveKeys.LevelNumber, 1);
        var attempt = 1;
        while (level <= Levels)
        {
            Prepare(session);
            var squad = Squad();
            var sub = world.Prefs.GetInt(SaveKeys.CurrentLevel, 1);
            Press(world, "StartFight");
            // Fetched anew in each round, because the result button loads a scene.
            var flow = GameManager.instance;
            var frames = 0;
            while (!flow.levelComplete && !flow.levelFailed && frames < MaxBattleSeconds * 60)
            {
                session.RunFrames(1);
                frames++;
            }
            // Runs past the result panel's delay, so that its buttons can be found as active. The
            // cast drops a fraction of a frame and the extra one makes up for it: 90.6 frames
            // become 91.
            session.RunFrames((int)(BattleTuning.ResultPanelDelay * 60f) + 1);
            var won = flow.levelComplete;
            yield return new Battle(level, sub, attempt, won, frames / 60f, OmbrelGameManager.instance.earnedMoneyCounter, world.Prefs.GetFloat(SaveKeys.Money, 0f), squad);

            // The count has to be taken before the press; read afterwards, it could already
            // include the load, and the wait below would not end.
            var loads = world.Scenes.LoadCount;
            Press(world, won ? "NextLevel" : "Restart");
            while (world.Scenes.LoadCount == loads)
            {
                session.RunFrames(1);
            }
            session.RunFrames(1);
            if (won)
            {
                level++;
                attempt = 1;
            }
            else if (++attempt > MaxAttempts)
            {
                // Ends the whole playthrough, not just this level.
                yield break;
            }
        }
    }

    /// <summary>Buys the cheaper unit while affordable and a cell is free, merges equal pairs, until nothing changes.</summary>
    static void Prepare(GameSession session)
    {
        var world = session.World;
        var board = OmbrelGameManager.instance;
        // Merging two units can free a cell and so allow another purchase, so both steps repeat
        // until a pass neither buys nor merges.
        for (var changed = true; changed;)
        {
            changed = false;
            while (board.FirstFreeCell() != null)
            {
                var money = world.Prefs.GetFloat(SaveKeys.Money, 0f);
                // Equal prices choose the dinosaur. Both prices are read again before every
                // purchase.
                var dino = board.dinoStartingPrice <= board.manStartingPrice;
                var price = dino ? board.dinoStartingPrice : board.manStartingPrice;
                if (price > money)
                {
                    break;
                }
                Press(world, dino ? "dinoBuyBtnPrice" : "manBuyBtnPrice");
                session.RunFrames(1);
                changed = true;
            }
            while (MergeOnePair(board))
            {
                session.RunFrames(1);
                changed = true;
            }
        }
    }

    /// <summary>Drops a unit on an equal one (the release of a drag onto its cell).</summary>
    static bool MergeOnePair(OmbrelGameManager board)
    {
        var units = board.gridBoxes.Where(c => c.ChildCount > 0).Select(c => c.GetChild(0).GetComponent<PlayerUnit>()).OfType<PlayerUnit>().ToList();
        foreach (var a in units)
        {
            // A partner has the same kind and level and stays below the number of templates: with
            // five templates, level 5 units are not merged any further.
            var b = units.FirstOrDefault(u => u != a && u.Kind == a.Kind && u.levelNumber == a.levelNumber && u.levelNumber < board.TemplatesOf(u.Kind).Length);
            if (b != null)
            {
                // Stands in for the drag: the target is set to the partner's cell, and the release
                // then acts on it. It returns after one pair because the list of units is out of
                // date from then on.
                a.closestPosition = b.InitialParent;
                a.OnPointerUp(default);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Lists the units on the board, strongest first, as in "D3 S2 S1"; an empty board gives an
    /// empty text.
    /// </summary>
    static string Squad() => string.Join(' ', OmbrelGameManager.instance.gridBoxes
        .Where(c => c.ChildCount > 0)
        .Select(c => c.GetChild(0).GetComponent<PlayerUnit>())
        .OfType<PlayerUnit>()
        .OrderByDescending(u => u.levelNumber)
        .Select(u => (u.Kind == UnitKind.Dinosaur ? "D" : "S") + u.levelNumber.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Clicks the first active node of that name that carries a button, and throws when there is
    /// none, so a missing panel stops the test here.
    /// </summary>
    static void Press(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        var button = found.Select(n => n.GetComponent<UiButton>()).OfType<UiButton>().FirstOrDefault()
            ?? throw new InvalidOperationException($"No active button {name}.");
        button.Click();
    }
}
