/*
 * Builds the registered scenes through a scenario harness and checks them two ways:
 * ContentCheck.Check returns a list of wiring and art problems, and the session's log must hold
 * nothing above information. The per-scene tests take their names from the scene registry, while
 * the battle test drives the game scene by script. Another test plants one fault at a time in a
 * built game scene and expects the matching problem text, which shows that the content check can
 * fail. The last test works without a scene: it compares each wired component's nullable
 * annotations with what its own Wire method reports.
 */
using System.Reflection;
using Ombrel.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Sound;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>
/// Every scene the app registers, built as the game builds it: nothing the game needs is left unset, every
/// model, sprite, effect and clip it names is shipped art, and its first five seconds (and five seconds of a
/// battle in the game scene) write no warning or error.
/// </summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// Reads the names from the app's own registration, in index order, so a newly registered scene
    /// gets its test cases without an edit here. The world made for this serves only to collect the
    /// names; each test builds its own through the harness.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        AppScenes.Register(world.Scenes, new GameConfig());
        return new TheoryData<string>(world.Scenes.Registered.OrderBy(d => d.Index).Select(d => d.Name));
    }

    /// <summary>
    /// Any level other than Info counts as bad, and the failure message lists each such line with
    /// its level.
    /// </summary>
    static void AssertQuiet(GameSession session, string what)
    {
        var bad = session.World.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"[{l.Level}] {l.Text}").ToList();
        Assert.True(bad.Count == 0, $"{what} wrote:\n{string.Join("\n", bad)}");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_built_scene_and_the_templates_it_copies_are_wired_and_name_only_shipped_art(string scene)
    {
        using var harness = new ScenarioHarness($"content-check-{scene}");
        harness.Inspect($"expect scene {scene}", session =>
        {
            var problems = ContentCheck.Check(session.World, scene);
            // The problems are joined into the message, so one run shows them all and not just the
            // first.
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }, scene);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_five_seconds_of_the_scene_write_no_warning_or_error(string scene)
    {
        using var harness = new ScenarioHarness($"content-quiet-{scene}");
        harness.Inspect("seconds 5", session => AssertQuiet(session, $"the first 5 s of {scene}"), scene);
    }

    [Fact]
    public void Five_seconds_of_a_battle_write_no_warning_or_error()
    {
        using var harness = new ScenarioHarness(nameof(Five_seconds_of_a_battle_write_no_warning_or_error));
        // A new install's dinosaur and a bought soldier, whose shots fly, against the first layout with a soldier.
        harness.Inspect($"pref set CurrentLevel int 3\nframes 1\npress manBuyBtnPrice\nframes 1\npress StartFight\nseconds 5", session =>
        {
            // Without this, a battle that failed to start could pass as a quiet one.
            Assert.True(OmbrelGameManager.instance.isFighting);
            AssertQuiet(session, "5 s of battle");
        });
    }

    /// <summary>Wiring faults planted in a built game scene, each with what the check must name.</summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "hit effect", "node OmbrelGameManager: OmbrelGameManager.hitParticles is not set" },
        { "level-up effect", "node OmbrelGameManager: OmbrelGameManager.levelUpParticles is not set" },
        { "enemy grave", "node subLevels/SubLevel3/Enemy2: EnemyMan.grave is not set" },
        { "unit template grave", "template Soldier1 (from OmbrelGameManager OmbrelGameManager.men[0]), node Soldier1: DragAndDropMan.grave is not set" },
        { "model name", "node Ground: Renderer.Model \"groundd\" is no model" },
        { "clip name", "node SoundManager: SoundManager.winSound plays \"wiin\"" },
    };

    /// <summary>
    /// The fault's name selects what to plant, and the second value is the text the check must then
    /// produce.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_planted_wiring_fault_is_named_with_its_scene_node_and_field(string fault, string named)
    {
        using var harness = new ScenarioHarness($"content-fault-{fault.Replace(' ', '-')}");
        harness.Inspect("expect scene Game", session =>
        {
            var world = session.World;
            var board = OmbrelGameManager.instance;
            // There is no default case: a name added to Faults without a case here plants nothing,
            // so its expected text has to be missing for the test to fail.
            switch (fault)
            {
                case "hit effect":
                    board.hitParticles = null!;
                    break;
                case "level-up effect":
                    board.levelUpParticles = null!;
                    break;
                case "enemy grave":
                    // Child indices start at 0, so GetChild(2) is the SubLevel3 that the expected
                    // text names.
                    GameManager.instance.subLevels.GetChild(2).FindChild("Enemy2")!.GetComponent<EnemyMan>()!.grave = null;
                    break;
                // This fault sits in a template and not in a scene node, so the expected text
                // names the template and the slot that holds it, men[0].
                case "unit template grave":
                    // The soldier template as content builds it, with the grave left out.
                    board.men[0] = new Template("Soldier1", node =>
                    {
                        var body = UnitBodies.Build(node, new UnitLook(UnitKind.Soldier, Side.Player, "soldier", 1, Color.White, 1));
                        node.Add(new DragAndDropMan
                        {
                            powerPanel = body.PowerPanel,
                            powerImage = body.PowerBar,
                            modelHolder = body.Holder,
                            model = body.Model,
                            aliveLook = body.Alive,
                            fallenLook = body.Fallen,
                            powerParticles = BattleTemplates.SoldierShot,
                            particleSpawningPosition = body.Muzzle!,
                        });
                    });
                    break;
                // Here and in the clip case the field stays set but holds a misspelt name, so a
                // check for null alone would miss it.
                case "model name":
                    world.Roots.Single(n => n.Name == "Ground").GetComponent<Renderer>()!.Model = "groundd";
                    break;
                case "clip name":
                    Ombrel.Game.Sound.SoundManager.instance.winSound = new AudioClip("wiin", 1f);
                    break;
            }
            var problems = ContentCheck.Check(world, "Game");
            // One problem must satisfy both conditions: it holds the expected text and starts with
            // the scene's name. Other problems may stand beside it.
            Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal) && p.StartsWith("Scene \"Game\"", StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// Creates each component bare, lets Wire fill a WiringCheck, then looks for null fields that
    /// the check left out. A field passes if it is a value type, is annotated as nullable, has a
    /// value after creation, or is listed in Missing.
    /// </summary>
    [Fact]
    public void Every_reference_field_a_component_declares_it_cannot_do_without_is_named_by_its_check()
    {
        // The runtime type of a field is the same for string and string?, so the annotation has to
        // be read through this context.
        var nullability = new NullabilityInfoContext();
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        GameStatics.BeginRun(world);
        // IsAbstract is also true of interfaces, which keeps IWired itself out of the list along
        // with abstract bases.
        var types = typeof(IWired).Assembly.GetTypes().Where(t => typeof(IWired).IsAssignableFrom(t) && !t.IsAbstract).ToList();
        // Guards against an empty or wrong list, over which the loop below would pass without
        // checking anything.
        Assert.Contains(typeof(OmbrelGameManager), types);
        foreach (var type in types)
        {
            // On an inactive node, so the component's own creation call does not run.
            var node = world.CreateNode(type.Name);
            node.SetActive(false);
            var component = node.Add((Component)Activator.CreateInstance(type)!);
            var check = new WiringCheck(component);
            ((IWired)component).Wire(check);
            // Without DeclaredOnly, public fields inherited from base classes are covered too;
            // private ones are not.
            var unchecked_ = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.FieldType.IsValueType && f.GetValue(component) == null && nullability.Create(f).WriteState == NullabilityState.NotNull)
                .Select(f => f.Name)
                .Where(name => !check.Missing.Contains(name))
                .ToList();
            Assert.True(unchecked_.Count == 0, $"{type.Name} leaves {string.Join(", ", unchecked_)} unset without its check naming it.");
        }
    }
}
