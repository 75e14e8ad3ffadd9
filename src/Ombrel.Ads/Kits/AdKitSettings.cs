namespace CorvaneStudio.Kits;

/// <summary>The behaviour of each simulated kit for one run.</summary>
public sealed record AdKitSettings
{
    /// <summary>Scripts: no kit fills anything, so a script meets ads only when it asks for them.</summary>
    public static readonly AdKitSettings NoFill = new();

    /// <summary>The window: every kit fills after half a second.</summary>
    public static readonly AdKitSettings Window = new() { Admob = KitBehaviour.Fills, Facebook = KitBehaviour.Fills, Applovin = KitBehaviour.Fills };

    public KitBehaviour Admob { get; init; } = KitBehaviour.NoFill;

    public KitBehaviour Facebook { get; init; } = KitBehaviour.NoFill;

    public KitBehaviour Applovin { get; init; } = KitBehaviour.NoFill;

    public KitBehaviour this[AdKitNetwork network] => network switch
    {
        AdKitNetwork.Admob => Admob,
        AdKitNetwork.Facebook => Facebook,
        _ => Applovin,
    };

    public AdKitSettings With(AdKitNetwork network, KitBehaviour behaviour) => network switch
    {
        AdKitNetwork.Admob => this with { Admob = behaviour },
        AdKitNetwork.Facebook => this with { Facebook = behaviour },
        _ => this with { Applovin = behaviour },
    };
}
