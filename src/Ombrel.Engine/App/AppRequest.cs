namespace Ombrel.Engine.App;

/// <summary>A request to the app's host from inside the game.</summary>
public enum AppRequest
{
    None,
    Quit,
    StartOver,
}
