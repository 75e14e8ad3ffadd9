namespace Ombrel.App.Tests.Start;

/// <summary>
/// The test assembly's entry point (the test runner does not use it): "crash THREAD DIR" opens a game session on DIR
/// and lets an exception go unhandled on the main thread or on a thread of its own (or, for "before-session", on
/// the main thread with only the program's watch), so that a test sees what a real process leaves behind.
/// </summary>
public static class CrashChild
{
    public static int Main(string[] args)
    {
        if (args is not ["crash", var thread, var dir])
        {
            return 2;
        }
        if (thread == "before-session")
        {
            // The program's watch alone, as while the window opens and before its session does.
            using var watch = CrashRecord.WatchProgram(() => dir);
            throw new InvalidOperationException("the window could not start");
        }
        var session = GameSession.Open(new SessionSettings { DataDir = dir, Scripted = true, Environment = _ => null });
        session.World.Log.Info("playing");
        if (thread == "main")
        {
            throw new InvalidOperationException("the window's loop failed");
        }
        var worker = new Thread(() => throw new InvalidOperationException("a renderer thread failed")) { Name = "render-1", IsBackground = true };
        worker.Start();
        worker.Join();
        Thread.Sleep(TimeSpan.FromSeconds(30));
        session.Dispose();
        return 0;
    }
}
