/*
 * Draws each model and tint at levels 1 to 12 twice: once at its normal size for a contact sheet,
 * and once scaled to its own size for comparison with the level before. Pairs that differ too
 * little are collected in a list instead of failing at once, so the whole sheet is exported before
 * the test gives its verdict. The drawing needs an open window, and images and render textures are
 * unloaded by hand along the way.
 */
using Ombrel.Desktop.Art;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Game.Content;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Art;

/// <summary>
/// The twelve levels of each kind as the cards picture them, side by side on one sheet (kept as level-looks.png with
/// OMBREL_KEEP_SCREENSHOTS): the player's side, then the enemies', then the player's again as the board's camera
/// sees them, from behind. Neighbouring levels must not look alike even
/// with the growth taken out: each is also drawn in a frame shrunk to its own size, where a level that only grew
/// would look the same as the one below it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelLooksWindowTests : IDisposable
{
    /// <summary>
    /// In pixels: with six rows the sheet is 12 * 160 = 1920 wide and 6 * (160 + 26) = 1116 high.
    /// </summary>
    const int Cell = 160;
    const int Label = 26;
    const int Levels = 12;

    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public unsafe void Every_level_of_each_kind_has_a_picture_of_its_own_and_the_sheet_shows_them_all()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 300, "looks");
        try
        {
            // Declared inside the try so that it is disposed before the finally block closes the
            // window, while the graphics context still exists.
            using var portraits = new UnitPortraits(new ModelLibrary());
            var rows = new (string Name, string Model, Color Tint, bool Behind)[]
            {
                ("Dinosaurs", "dino", UnitPortraits.PlayerTint("dino"), false),
                ("Soldiers", "soldier", UnitPortraits.PlayerTint("soldier"), false),
                ("Enemy dinosaurs", "dino", Palette.ToRay(GameContent.EnemyDino), false),
                ("Enemy soldiers", "soldier", Palette.ToRay(GameContent.EnemySoldier), false),
                ("Dinosaurs on the board", "dino", UnitPortraits.PlayerTint("dino"), true),
                ("Soldiers on the board", "soldier", UnitPortraits.PlayerTint("soldier"), true),
            };
            var sheet = Raylib.LoadRenderTexture(Cell * Levels, rows.Length * (Cell + Label));
            var alike = new List<string>();
            var pictures = new List<RenderTexture2D>();
            Raylib.BeginTextureMode(sheet);
            Raylib.ClearBackground(new Color(24, 32, 52, 255));
            Raylib.EndTextureMode();
            for (var row = 0; row < rows.Length; row++)
            {
                Image? previous = null;
                for (var level = 1; level <= Levels; level++)
                {
                    var picture = portraits.Draw(rows[row].Model, level, rows[row].Tint, fromBehind: rows[row].Behind);
                    pictures.Add(picture);
                    // With the growth scaled away, only changes in shape or colour can tell two
                    // levels apart. The pixels are copied to an image in main memory, so the
                    // texture can go at once.
                    var own = portraits.Draw(rows[row].Model, level, rows[row].Tint, ownSize: true, fromBehind: rows[row].Behind);
                    var image = Raylib.LoadImageFromTexture(own.Texture);
                    Raylib.UnloadRenderTexture(own);
                    // Level 1 has nothing to be compared with. Each image lives for one more turn
                    // as the level before, then is unloaded here; the last one of a row is
                    // unloaded after the loop.
                    if (previous is { } before)
                    {
                        var share = ShareDifferent(before, image);
                        // Below 1.2% counts as alike: of 10000 covered pixels, 100 differing ones
                        // are too few and 200 are enough.
                        if (share < 0.012f)
                        {
                            alike.Add($"{rows[row].Name} {level - 1} and {level}: {share:P1} of the pixels differ");
                        }
                        Raylib.UnloadImage(before);
                    }
                    previous = image;
                    Raylib.BeginTextureMode(sheet);
                    // The top left corner of this level's cell: level 3 in row 1 starts at x = 2 *
                    // 160 = 320, y = 1 * 186 = 186.
                    var x = (level - 1) * Cell;
                    var y = row * (Cell + Label);
                    Raylib.DrawRectangle(x + 2, y + Label, Cell - 4, Cell - 4, new Color(46, 58, 84, 255));
                    // Render textures are stored bottom row first, so the negative source height
                    // turns the picture upright.
                    Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, UnitPortraits.Size, -UnitPortraits.Size), new Rectangle(x, y + Label, Cell, Cell), default, 0f, Color.White);
                    if (level == 1)
                    {
                        Raylib.DrawText(rows[row].Name, x + 6, y + 4, 20, Color.RayWhite);
                    }
                    Raylib.DrawText($"{level}", x + Cell - 30, y + Cell, 20, Color.Gold);
                    Raylib.EndTextureMode();
                }
                Raylib.UnloadImage(previous!.Value);
            }
            var shot = Raylib.LoadImageFromTexture(sheet.Texture);
            // The sheet is a render texture too, and read back it would be saved upside down.
            Raylib.ImageFlipVertical(ref shot);
            var path = folder.File("level-looks.png");
            Assert.True(Raylib.ExportImage(shot, path), $"The sheet could not be written to {path}.");
            Raylib.UnloadImage(shot);
            foreach (var picture in pictures)
            {
                Raylib.UnloadRenderTexture(picture);
            }
            Raylib.UnloadRenderTexture(sheet);
            // Comes before the verdict, so look-alike levels do not stop the sheet from reaching
            // this call.
            Picture.Keep(folder.Path, "");
            Assert.True(alike.Count == 0, "Neighbouring levels look alike:\n" + string.Join("\n", alike));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The share of the pixels either picture covers whose colour differs clearly between the two.</summary>
    static unsafe float ShareDifferent(Image a, Image b)
    {
        // The pixel count is taken from the first image alone, so both must have the same size;
        // they are then compared index by index.
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        var n = a.Width * a.Height;
        var differ = 0;
        var covered = 0;
        for (var i = 0; i < n; i++)
        {
            // Background that is empty in both is left out, or a small figure in a large frame
            // would seem to differ less than it does.
            if (ca[i].A == 0 && cb[i].A == 0)
            {
                continue;
            }
            covered++;
            // Sums the differences of all four channels: 20 + 20 + 20 + 0 = 60 still passes as the
            // same colour, 61 does not. Alpha counts, so a changed outline shows up too.
            var d = Math.Abs(ca[i].R - cb[i].R) + Math.Abs(ca[i].G - cb[i].G) + Math.Abs(ca[i].B - cb[i].B) + Math.Abs(ca[i].A - cb[i].A);
            if (d > 60)
            {
                differ++;
            }
        }
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        // Two fully transparent pictures give 0 / 1 = 0, which the caller reports as alike.
        return differ / (float)Math.Max(1, covered);
    }
}
