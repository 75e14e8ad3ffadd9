using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Game.Panels;

namespace Ombrel.Game.Content;

/// <summary>
/// The tunable numbers of the game (the battle's are in <see cref="BattleTuning"/>): prices and factors, the board,
/// the level cycle, rewards, delays and the scene's layout. Rules live in code and read these; <see cref="Validate"/>
/// checks them when the game scene is built.
/// </summary>
public static class GameContent
{
    // ---- scenes ----

    /// <summary>The opening splash (the app's first scene), the game scene every level reloads, the collection, and the loading screen before it.</summary>
    public const int SplashSceneIndex = 0;
    public const string SplashSceneName = "Splash";
    public const int GameSceneIndex = 1;
    public const string GameSceneName = "Game";
    public const int CollectionSceneIndex = 2;
    public const string CollectionSceneName = "Collection";
    public const int LoadingSceneIndex = 3;
    public const string LoadingSceneName = "Loading";

    /// <summary>Frames a second the splash and the loading screen ask the screen for.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>The ad mediator's plan slot every ad request of the game names.</summary>
    public const int AdSlot = 0;

    // ---- board ----

    /// <summary>Cells across and rows of the board (cells are named Cell1 … Cell15, the saved game's keys).</summary>
    public const int Columns = 5;
    public const int Rows = 3;

    /// <summary>World units between the centres of neighbouring cells, and a cell's size.</summary>
    public const float CellSpacing = 2.2f;
    public const float CellSize = 2f;

    /// <summary>Height of a unit resting in its cell.</summary>
    public const float RestHeight = 0.5f;

    /// <summary>How far above its resting height a dragged unit floats.</summary>
    public const float DragLift = 2f;

    /// <summary>Depth of the board row nearest the camera; the further rows step away from the camera (towards -z).</summary>
    public const float NearRowZ = 2.2f;

    /// <summary>Where the enemy layouts stand: their rows start here and go further away.</summary>
    public const float EnemyFrontZ = -9f;

    /// <summary>How far towards the board the front enemies' rings reach: the tutorial's hints stay nearer than this.</summary>
    public const float EnemyRingReach = 1.2f;

    // ---- camera ----

    /// <summary>The main camera stands here and looks at the target, with this vertical field of view in degrees.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 18f, 15f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, -3f);
    public const float CameraFieldOfView = 52f;

    /// <summary>The board is framed for 9:16: a narrower screen sees it whole, only smaller.</summary>
    public const float CameraNarrowestAspect = 9f / 16f;

    // ---- effects ----

    /// <summary>How far above a merged unit its merge effect shows, and for how many seconds.</summary>
    public const float MergeEffectRise = 2f;
    public const float MergeEffectTime = 2f;

    /// <summary>How far above the level flow's node the win confetti shows (it stays until the scene is left).</summary>
    public const float ConfettiRise = 5f;

    /// <summary>The squad upgrade's effect: raised this far above the board's centre, removed after this many seconds.</summary>
    public const float UpgradeEffectRise = 1f;
    public const float UpgradeEffectTime = 3f;

    // ---- shop and money ----

    /// <summary>The price of a level-1 unit of each kind before anything was bought.</summary>
    public const float DinoStartingPrice = 100f;
    public const float ManStartingPrice = 100f;

    /// <summary>A kind's price rises this many times with each paid purchase.</summary>
    public const float PriceFactor = 1.8f;

    /// <summary>A unit's own price operation divides its kind's price by this.</summary>
    public const float LowerPriceDivisor = 1.7f;

    /// <summary>The shop's money for a video and the cash bonus pay this many times a unit's current price.</summary>
    public const float RewardFactor = 1.1f;

    /// <summary>The money the very first start of the game scene gives (before it buys the first dinosaur).</summary>
    public const float FirstStartMoney = 500f;

    /// <summary>What the level start's money counter shows while "Money" was never written.</summary>
    public const float LevelStartMoneyDefault = 100f;

    // ---- units ----

    /// <summary>Unit levels of each kind: one template (and one card) a level.</summary>
    public const int DinoLevels = 12;
    public const int SoldierLevels = 12;

    /// <summary>Levels the squad upgrade adds to every unit on the board for the rest of the level.</summary>
    public const int UpgradeLevels = 10;

    /// <summary>The size of a unit's colliders (the pointer's and the one shots hit).</summary>
    public static readonly Vector3 UnitColliderSize = new(1.6f, 2f, 1.6f);

    /// <summary>The unit colliders' centre above the unit's foot.</summary>
    public static readonly Vector3 UnitColliderCenter = new(0f, 1f, 0f);

    /// <summary>The health bar's height over a unit, plus <see cref="HealthBarRisePerLevel"/> for each level, as the models grow.</summary>
    public const float HealthBarHeight = 2.6f;
    public const float HealthBarRisePerLevel = 0.08f;

    /// <summary>The health bar's width and height in world units.</summary>
    public static readonly Vector2 HealthBarSize = new(1.6f, 0.22f);

    // ---- levels and layouts ----

    /// <summary>Enemy layouts (sub-levels) in <see cref="SubLevelData"/>.</summary>
    public const int SubLevelCount = 20;

    /// <summary>Once every sub-level was played, play loops over the sub-levels from this one to the last.</summary>
    public const int LoopFromSubLevel = 14;

    /// <summary>Every level (and every sub-level) whose number is a multiple of this is a boss level.</summary>
    public const int BossEvery = 6;

    /// <summary>After this many failed levels in a row the next level starts with the offer panel.</summary>
    public const int FailedLevelsBeforeOffer = 2;

    /// <summary>A boss is drawn as the model of a unit this many levels above its own.</summary>
    public const int BossModelGrowth = 4;

    // ---- UI ----

    /// <summary>The canvas size the UI is laid out in; canvases scale it to the screen.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Markers of the level progress bar, one a level of the boss cycle (the boss marker comes after them).</summary>
    public const int ProgressMarkers = BossEvery;

    // ---- splash and loading ----

    /// <summary>Seconds the splash is held before the banner is asked for.</summary>
    public const float SplashDelay = 4f;

    /// <summary>Seconds between asking for the banner and loading the game scene.</summary>
    public const float SplashBannerWait = 1f;

    // ---- cash bonus ----
    /// <summary>Levels won in a row before the cash bonus is offered (winning adds one, losing or taking the bonus starts again).</summary>
    public const int CashBonusStreak = 3;

    // ---- daily reward ----
    /// <summary>Hours after a claim before the next daily reward is ready.</summary>
    public const double NextRewardDelayHours = 23;

    /// <summary>Seconds of the readiness routine's closing wait.</summary>
    public const float CheckForRewardDelay = 5f;

    /// <summary>Seconds between two random offers of the needle zones' randomizing routine.</summary>
    public const float RandomOfferInterval = 0.2f;

    // ---- flying bonus creature ----

    /// <summary>World units a second along its facing.</summary>
    public const float FlyerSpeed = 5f;

    /// <summary>Where it is when the scene loads: high over the middle of the board's far row, flying towards +x.</summary>
    public static readonly Vector3 FlyerStart = new(0f, 6f, -2f);

    /// <summary>The box a press must hit to catch it.</summary>
    public static readonly Vector3 FlyerColliderSize = new(3f, 2f, 3f);

    /// <summary>It turns back towards −x at or beyond the right end and towards +x at or beyond the left one.</summary>
    public const float FlyerRightEnd = 15f;
    public const float FlyerLeftEnd = -10f;

    /// <summary>Seconds after its start, drawn between these, before its first extra step.</summary>
    public const float FlyerFirstStepMin = 2f;
    public const float FlyerFirstStepMax = 5f;

    /// <summary>After a turn at the right end it drifts to a depth between these, after one at the left end between the next two.</summary>
    public const float FlyerRightDriftMin = -1f;
    public const float FlyerRightDriftMax = -0.5f;
    public const float FlyerLeftDriftMin = -4.5f;
    public const float FlyerLeftDriftMax = -3.5f;

    /// <summary>Seconds a drift takes, drawn between these.</summary>
    public const float FlyerDriftTimeMin = 5f;
    public const float FlyerDriftTimeMax = 10f;

    // ---- colours ----
    public static readonly Color PlayerDino = Color.FromRgb(92, 184, 92);
    public static readonly Color PlayerSoldier = Color.FromRgb(66, 139, 202);
    public static readonly Color EnemyDino = Color.FromRgb(200, 80, 60);
    public static readonly Color EnemySoldier = Color.FromRgb(170, 60, 140);
    public static readonly Color Panel = Color.FromRgb(28, 36, 58, 235);

    /// <summary>The panel colour without its see-through, for the boxes of modal panels: they hide what lies behind.</summary>
    public static readonly Color PanelOpaque = Color.FromRgb(28, 36, 58);
    public static readonly Color ButtonGreen = Color.FromRgb(76, 175, 80);
    public static readonly Color ButtonBlue = Color.FromRgb(33, 150, 243);
    public static readonly Color ButtonAd = Color.FromRgb(255, 152, 0);
    public static readonly Color Gold = Color.FromRgb(255, 204, 51);

    /// <summary>The position of board cell n (1-based, board order: the row nearest the camera first, left to right).</summary>
    public static Vector3 CellPosition(int n)
    {
        var row = (n - 1) / Columns;
        var col = (n - 1) % Columns;
        return new Vector3((col - ((Columns - 1) / 2f)) * CellSpacing, 0f, NearRowZ - (row * CellSpacing));
    }

    /// <summary>
    /// Checks the numbers against what the rules need of them, and the enemy layouts against the units; each error
    /// names the item. The game scene logs them when it is built, and a test keeps the list empty.
    /// </summary>
    public static IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        void Need(bool ok, string item, string rule)
        {
            if (!ok)
            {
                errors.Add($"{item} {rule}.");
            }
        }

        Need(Columns >= 1 && Rows >= 1, "Columns and Rows", "must be 1 or more");
        Need(CellSpacing >= CellSize && CellSize > 0f, "CellSpacing", "must be at least CellSize, which must be above 0");
        Need(DinoStartingPrice > 0f && ManStartingPrice > 0f, "DinoStartingPrice and ManStartingPrice", "must be above 0");
        Need(PriceFactor > 1f, "PriceFactor", "must be above 1, or prices never rise");
        Need(LowerPriceDivisor > 0f, "LowerPriceDivisor", "must be above 0");
        Need(RewardFactor > 0f, "RewardFactor", "must be above 0");
        Need(FirstStartMoney >= DinoStartingPrice, "FirstStartMoney", "must cover the first dinosaur the first start buys");
        Need(DinoLevels >= 1 && SoldierLevels >= 1, "DinoLevels and SoldierLevels", "must be 1 or more");
        Need(UpgradeLevels >= 0, "UpgradeLevels", "must not be negative");
        Need(SubLevelCount == SubLevelData.Layouts.Count, "SubLevelCount", $"must be the number of layouts in SubLevelData ({SubLevelData.Layouts.Count})");
        Need(LoopFromSubLevel >= 1 && LoopFromSubLevel <= SubLevelCount, "LoopFromSubLevel", $"must name a sub-level, 1 to {SubLevelCount}");
        Need(BossEvery >= 1, "BossEvery", "must be 1 or more");
        Need(FailedLevelsBeforeOffer >= 1, "FailedLevelsBeforeOffer", "must be 1 or more");
        Need(SplashDelay >= 0f && SplashBannerWait >= 0f && RandomOfferInterval > 0f && CheckForRewardDelay >= 0f, "The splash, offer and reward delays", "must not be negative (the offer interval above 0)");
        Need(NextRewardDelayHours > 0, "NextRewardDelayHours", "must be above 0");
        Need(FlyerLeftEnd < FlyerRightEnd && FlyerStart.X > FlyerLeftEnd && FlyerStart.X < FlyerRightEnd, "FlyerLeftEnd, FlyerRightEnd and FlyerStart", "must put the start between the two ends");
        Need(FlyerFirstStepMin <= FlyerFirstStepMax && FlyerRightDriftMin <= FlyerRightDriftMax && FlyerLeftDriftMin <= FlyerLeftDriftMax && FlyerDriftTimeMin <= FlyerDriftTimeMax,
            "The flyer's ranges", "must each run from low to high");
        Need(FlyerSpeed > 0f, "FlyerSpeed", "must be above 0");
        errors.AddRange(BattleTuning.Validate());
        errors.AddRange(SubLevelData.Validate(DinoLevels, SoldierLevels).Select(e => "Enemy layouts: " + e));
        return errors;
    }
}
