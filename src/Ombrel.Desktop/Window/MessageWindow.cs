using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// A small window of its own that shows one message until the player closes it (its close box, OK, Enter or
/// Escape): for a game that cannot start, whose standard error nobody reads when it was started from a desktop menu.
/// </summary>
public static class MessageWindow
{
    public const int Width = 460;
    public const int Height = 200;

    /// <summary>
    /// Shows <paramref name="message"/>; returns once it is closed, or after <paramref name="closeAfter"/> when given.
    /// A window the game already opened is made into the message's window (a second window after closing the first
    /// cannot always reach the display again); otherwise one is opened and closed again.
    /// </summary>
    public static void Show(string title, string message, TimeSpan? closeAfter = null)
    {
        var opened = !Raylib.IsWindowReady();
        if (opened)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(Width, Height, title);
            if (!Raylib.IsWindowReady())
            {
                return;
            }
        }
        else
        {
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
            Raylib.SetWindowTitle(title);
            Raylib.SetWindowMinSize(Width, Height);
            Raylib.SetWindowSize(Width, Height);
            var monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)at.X + ((Raylib.GetMonitorWidth(monitor) - Width) / 2), (int)at.Y + ((Raylib.GetMonitorHeight(monitor) - Height) / 2));
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Escape);
            Raylib.SetTargetFPS(30);
            var started = Raylib.GetTime();
            var button = new Rectangle(Width - 110, Height - 52, 90, 36);
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) ||
                    (Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button)) ||
                    (closeAfter is { } limit && Raylib.GetTime() - started >= limit.TotalSeconds))
                {
                    break;
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(245, 243, 238, 255));
                DrawWrapped(message, new Rectangle(20, 18, Width - 40, Height - 80), 18);
                var hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
                Raylib.DrawRectangleRounded(button, 0.3f, 6, hover ? new Color(60, 110, 200, 255) : new Color(40, 90, 180, 255));
                var w = Raylib.MeasureText("OK", 20);
                Raylib.DrawText("OK", (int)(button.X + ((button.Width - w) / 2)), (int)(button.Y + 8), 20, Color.White);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (opened)
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>The library's own font, word-wrapped into the box: it needs no font file, which is what a failed start may lack.</summary>
    static void DrawWrapped(string text, Rectangle box, int size)
    {
        var y = box.Y;
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(tried, size) > box.Width)
            {
                Raylib.DrawText(line, (int)box.X, (int)y, size, new Color(30, 30, 30, 255));
                y += size + 6;
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0)
        {
            Raylib.DrawText(line, (int)box.X, (int)y, size, new Color(30, 30, 30, 255));
        }
    }
}
