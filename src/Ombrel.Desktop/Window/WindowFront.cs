using Ombrel.App;
using Ombrel.App.Cli;

namespace Ombrel.Desktop.Window;

/// <summary>The app's window side: the game played in a window, or a script played while it is drawn.</summary>
public sealed class WindowFront : IWindowFront
{
    public int RunInteractive(AppOptions options, TextWriter stdout) => InteractiveRun.Run(options, stdout);

    public int RunScripted(AppOptions options, TextReader script, TextWriter stdout) => ScriptedRun.Run(options, script, stdout);
}
