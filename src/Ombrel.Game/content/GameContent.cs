using System.Numerics;
using Ombrel.Engine.Presentation;

namespace Ombrel.Game.Content;

/// <summary>Every tunable number of the game's content, in one place. Rules live in code; these are the values the scene is built with.</summary>
public static class GameContent
{
    // ---- scenes ----
    public const int GameSceneIndex = 1;
    public const string GameSceneName = "Game";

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
    public static readonly Vector3 CameraPosition = new(0f, 17f, 14f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, -4.5f);
    public const float CameraFieldOfView = 52f;

    // ---- shop ----
    public const float DinoStartingPrice = 100f;
    public const float ManStartingPrice = 100f;

    // ---- units ----
    public const int DinoLevels = 12;
    public const int SoldierLevels = 12;
    public static readonly Vector3 UnitColliderSize = new(1.6f, 2f, 1.6f);

    // ---- layouts ----
    public const int SubLevelCount = 20;

    // ---- UI ----
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public const int ProgressMarkers = 6;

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
