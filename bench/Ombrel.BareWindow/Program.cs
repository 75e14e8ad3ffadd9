using Raylib_cs;

// The bare window the start-up bench sets the game against: one frame of text drawn and reported, then a second of
// frames, then its peak memory. Nothing but the graphics library, so that run by dotnet it is the JIT baseline and
// published it is the native one.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
for (var i = 0; i < 30; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("Bare window", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (i == 0)
    {
        Console.WriteLine("first frame on screen");
        Console.Out.Flush();
    }
}
Console.WriteLine($"peak memory {PeakMegabytes()} MB");
Raylib.CloseWindow();

// The resident set's high-water mark, from /proc; 0 where there is none.
static long PeakMegabytes()
{
    try
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
            }
        }
    }
    catch (IOException)
    {
    }
    return 0;
}
