using Ombrel.App.Cli;
namespace Ombrel.App;

/// <summary>What only a window project can do: play the game in a window, or play a script while drawing it.</summary>
public interface IWindowFront
{
    int RunInteractive(AppOptions options, TextWriter stdout);

    int RunScripted(AppOptions options, TextReader script, TextWriter stdout);
}
