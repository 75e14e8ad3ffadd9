namespace Ombrel.Game.Core;

/// <summary>
/// A component with references the scene must give it. <see cref="Wire"/> names each one to a check: the
/// component runs the check once at its creation (<see cref="WiringCheck.Verify"/>), and the content check
/// runs it for every component of every scene, active or not, and of every template those scenes copy.
/// </summary>
public interface IWired
{
    void Wire(WiringCheck check);
}
