using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.App;

/// <summary>Application services: the identifier of the installed app and opening addresses.</summary>
public sealed class AppServices(IUrlOpener opener, string identifier, Log log)
{
    public string Identifier { get; } = identifier;

    /// <summary>What the player asked of the app as a whole, for the host to carry out after the frame.</summary>
    public AppRequest Request { get; private set; }

    /// <summary>Asks the host to end the app (the window closes after this frame).</summary>
    public void Quit() => Request = AppRequest.Quit;

    /// <summary>Asks the host to start over: the save deleted, the game started again on a new one.</summary>
    public void StartOver() => Request = AppRequest.StartOver;

    /// <summary>Opens an http or https address; anything else is refused with a log line.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening \"{address}\": only http and https addresses are opened.");
            return false;
        }
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            // The player is told in the game; the log says why, without a stack trace on the console.
            log.Warning($"Opening {uri} failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
