using Ombrel.App;
using Ombrel.App.Cli;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The game's start in the window: its session is opened on another thread while the window library starts, for
/// the size asked for; the scene then plays on the window's thread, in the window's real size.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStartTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void The_session_opened_beside_the_window_plays_on_the_windows_thread_in_the_size_the_window_got()
    {
        // No size asked for: the session is opened for the default, and the window is then fitted to the screen.
        var (host, session) = WindowHost.OpenWithSession(null, null, fullscreen: false, showStats: false, console: null, placementFile: null,
            (view, sound) => new SessionSettings
            {
                DataDir = folder.File("data"),
                Scripted = true,
                ScreenWidth = view.Width,
                ScreenHeight = view.Height,
                Sound = sound,
                Environment = _ => null,
            }, messageFor: TimeSpan.Zero);
        using (host)
        using (session)
        {
            var screen = session.World.Screen;
            Assert.NotEqual((AppOptions.DefaultWidth, AppOptions.DefaultHeight), (host.View.Width, host.View.Height));
            Assert.Equal((host.View.Width, host.View.Height), (screen.Width, screen.Height));
            Assert.Same(session.World, World.Current);

            host.LoadContent(session.World.Log);
            session.OpenFirstScene("1");
            session.AfterFrame = () => host.Draw(session.World);
            session.RunFrames(3);
            Assert.Equal(3, session.World.Time.FrameCount);
            Assert.DoesNotContain(session.World.Log.Lines, l => l.Level >= Ombrel.Engine.Diagnostics.LogLevel.Warning);
        }
    }
}
