namespace Quorlind.Engine.Rendering;

/// <summary>
/// A colour that renderers share by reference: they read it when they draw, so recolouring a material
/// recolours every renderer that holds it at the next frame.
/// </summary>
public sealed class Material
{
    public Material(string name = "", bool blended = false)
    {
        Name = name;
        Blended = blended;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>False: drawn opaque, the colour's alpha is ignored. True: blended over what lies behind.</summary>
    public bool Blended { get; init; }

    /// <summary>A new material of the same kind, name and colour.</summary>
    public Material Clone() => new(Name, Blended) { Color = Color };

    /// <summary>The colour as drawn: alpha forced to 1 on opaque materials.</summary>
    public Color DrawColor => Blended ? Color : Color with { A = 1f };

    private sealed class Bases
    {
        public readonly Material Opaque = new("Opaque");
        public readonly Material Faded = new("Faded", blended: true);
    }

    // Each host has its own pair, so a base recoloured by mistake never leaks into another run.
    private static readonly HostLocal<Bases> s_bases = new(() => new Bases());

    /// <summary>The opaque base material of the current host; copy it, do not recolour it.</summary>
    public static Material OpaqueBase => OpaqueBaseOf(EngineHost.Current);

    /// <summary>The blended (faded) base material of the current host; copy it, do not recolour it.</summary>
    public static Material FadedBase => FadedBaseOf(EngineHost.Current);

    public static Material OpaqueBaseOf(EngineHost host) => s_bases.For(host).Opaque;
    public static Material FadedBaseOf(EngineHost host) => s_bases.For(host).Faded;

    public override string ToString() => $"Material({Name}, {Color}, {(Blended ? "blended" : "opaque")})";
}
