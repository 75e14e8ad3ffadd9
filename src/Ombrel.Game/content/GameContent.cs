using System.Numerics;
using Ombrel.Engine.Presentation;

namespace Ombrel.Game.Content;

/// <summary>Every tunable number of the game's content, in one place. Rules live in code; these are the values the scene is built with.</summary>
public static class GameContent
{
    // ---- scenes ----
    public const int SplashSceneIndex = 0;
    public const string SplashSceneName = "Splash";
    public const int GameSceneIndex = 1;
    public const string GameSceneName = "Game";
    public const int CollectionSceneIndex = 2;
    public const string CollectionSceneName = "Collection";
    public const int LoadingSceneIndex = 3;
    public const string LoadingSceneName = "Loading";

    // ---- board ----
    public const int Columns = 5;
    public const int Rows = 3;
    public const float CellSpacing = 2.2f;
    public const float CellSize = 2f;

    /// <summary>Depth of the board row nearest the camera; the further rows step away from the camera (towards -z).</summary>
    public const float NearRowZ = 2.2f;

    /// <summary>Where the enemy layouts stand: their rows start here and go further away.</summary>
    public const float EnemyFrontZ = -9f;

    // ---- camera ----
    public static readonly Vector3 CameraPosition = new(0f, 18f, 15f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, -3f);
    public const float CameraFieldOfView = 52f;

    // ---- effects ----

    /// <summary>How far above a merged unit its merge effect shows, and for how many seconds.</summary>
    public const float MergeEffectRise = 2f;
    public const float MergeEffectTime = 2f;

    /// <summary>How far above the level flow's node the win confetti shows (it stays until the scene is left).</summary>
    public const float ConfettiRise = 5f;

    // ---- shop ----
    public const float DinoStartingPrice = 100f;
    public const float ManStartingPrice = 100f;

    // ---- units ----
    public const int DinoLevels = 12;
    public const int SoldierLevels = 12;
    public static readonly Vector3 UnitColliderSize = new(1.6f, 2f, 1.6f);

    /// <summary>The unit colliders' centre above the unit's foot.</summary>
    public static readonly Vector3 UnitColliderCenter = new(0f, 1f, 0f);

    /// <summary>The health bar's height over a unit, plus <see cref="HealthBarRisePerLevel"/> for each level, as the models grow.</summary>
    public const float HealthBarHeight = 2.6f;
    public const float HealthBarRisePerLevel = 0.08f;

    /// <summary>The health bar's width and height in world units.</summary>
    public static readonly Vector2 HealthBarSize = new(1.6f, 0.22f);

    // ---- layouts ----
    public const int SubLevelCount = 20;

    /// <summary>A boss is drawn as the model of a unit this many levels above its own.</summary>
    public const int BossModelGrowth = 4;

    // ---- UI ----
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public const int ProgressMarkers = 6;

    // ---- splash and loading ----
    /// <summary>Seconds the splash is held before the banner is asked for; the game scene follows one second later.</summary>
    public const float SplashDelay = 4f;

    // ---- daily reward ----
    /// <summary>Hours after a claim before the next daily reward is ready.</summary>
    public const double NextRewardDelayHours = 23;

    /// <summary>Seconds of the readiness routine's closing wait.</summary>
    public const float CheckForRewardDelay = 5f;

    // ---- flying bonus creature ----
    /// <summary>World units a second along its facing.</summary>
    public const float FlyerSpeed = 5f;

    /// <summary>Where it is when the scene loads: high over the middle of the board's far row, flying towards +x.</summary>
    public static readonly Vector3 FlyerStart = new(0f, 6f, -2f);
    public static readonly Vector3 FlyerColliderSize = new(3f, 2f, 3f);

    // ---- colours ----
    public static readonly Color PlayerDino = Color.FromRgb(92, 184, 92);
    public static readonly Color PlayerSoldier = Color.FromRgb(66, 139, 202);
    public static readonly Color EnemyDino = Color.FromRgb(200, 80, 60);
    public static readonly Color EnemySoldier = Color.FromRgb(170, 60, 140);
    public static readonly Color Panel = Color.FromRgb(28, 36, 58, 235);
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
}
