using CorvaneStudio;
using Ombrel.Engine.Diagnostics;
using CorvaneStudio.Kits;

namespace Ombrel.App.Scenario;

/// <summary>
/// What a script asks of the ads: the kits' fill and latency, and the configuration server the run meets. Asked
/// before the first scene, the changes wait for the mediator and reach it before its first frame.
/// </summary>
sealed class ScenarioAds(Log log) : IDisposable
{
    readonly List<Action<AdKits>> pending = new();
    string? serverChoice;
    ScriptedAdServer? listener;
    ServerCommunicator? client;

    /// <summary>Changes the kits now, or when the mediator exists.</summary>
    public void Change(CorvaneAds? ads, Action<AdKits> change)
    {
        if (ads?.Kits is { } kits)
        {
            change(kits);
        }
        else
        {
            pending.Add(change);
        }
    }

    /// <summary>none, unreachable, slow, or a JSON document to answer with.</summary>
    public void ChooseServer(string choice) => serverChoice = choice;

    /// <summary>The scene is open: the waiting changes and the server go to its mediator, before its start-up.</summary>
    public void SceneOpened(CorvaneAds ads)
    {
        foreach (var change in pending)
        {
            change(ads.Kits!);
        }
        pending.Clear();
        if (serverChoice == null || serverChoice == "none")
        {
            return;
        }
        var address = serverChoice switch
        {
            "unreachable" => ScriptedAdServer.AddressOf(ScriptedAdServer.FreePort()),
            "slow" => (listener = new ScriptedAdServer(null)).Address,
            _ => (listener = new ScriptedAdServer(serverChoice)).Address,
        };
        // A server that never answers is waited out in no time; the others answer, or refuse, in real time.
        client = new ServerCommunicator(address, null, log, time: serverChoice == "slow" ? new WaitedOutTime() : null);
        ads.server = client;
        // Sent before the first frame, as the program's own server's fetch is: a window keeps drawing while it waits.
        ads.BeginFetch();
    }

    /// <summary>The script's own ad server, when it has one that answers.</summary>
    public ScriptedAdServer? Server => listener;

    public void Dispose()
    {
        client?.Dispose();
        listener?.Dispose();
    }
}
