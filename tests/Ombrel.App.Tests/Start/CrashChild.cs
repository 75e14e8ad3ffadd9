namespace Ombrel.App.Tests.Start;

/// <summary>
/// The test assembly's entry point (the test runner does not use it): "crash THREAD DIR" opens a game session on DIR
/// and lets an exception go unhandled on the main thread or on a thread of its own, so that a test sees what a real
/// process leaves behind when it dies that way.
/// </summary>
public static class CrashChild
{
    public static int Main(string[] args)
    {
        if (args is not ["crash", var thread, var dir])
        {
            return 2;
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
