namespace Trovenna.Engine.Content;

/// <summary>Surface look of a mesh: tint times texture, plus emission (glow that ignores light).</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Rgba Tint = Rgba.White;
    /// <summary>Null means plain white.</summary>
    public Picture Texture;
    /// <summary>Black means no glow.</summary>
    public Rgba Emission = Rgba.Black;
    /// <summary>Unlit materials ignore the sun (sky, glow cards, lane paint at night).</summary>
    public bool Unlit;
    /// <summary>Drawn with alpha blending after opaque geometry.</summary>
    public bool Transparent;

    public Material(string name = null, Rgba? tint = null, Picture texture = null)
    {
        Name = name ?? "material";
        if (tint.HasValue) Tint = tint.Value;
        Texture = texture;
    }

    public Material Copy() => (Material)MemberwiseClone();
}
