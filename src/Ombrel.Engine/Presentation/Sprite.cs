namespace Ombrel.Engine.Presentation;

/// <summary>A picture by name. The renderer decides how a name is drawn; the game only hands sprites around.</summary>
public sealed record Sprite(string Name)
{
    public override string ToString() => Name;
}
