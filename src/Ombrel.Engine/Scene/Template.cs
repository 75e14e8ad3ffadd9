namespace Ombrel.Engine.Scene;

/// <summary>
/// A stored node that is copied into the scene: a named builder that fills a fresh node with its
/// components and children. Content defines templates once; <see cref="World.Instantiate"/> copies them.
/// </summary>
public sealed class Template
{
    readonly Action<Node> build;

    public Template(string name, Action<Node> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(Node node) => build(node);

    public override string ToString() => Name;
}
