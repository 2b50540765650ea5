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
    /// <summary>Switches the glow off without losing its colour (lit windows by night, dark by day).</summary>
    public bool EmissionOn = true;
    /// <summary>Where the glow shows: the emission is multiplied by this picture (null: everywhere).</summary>
    public Picture EmissionMask;
    /// <summary>The mask is sampled at texture coordinates times this (a mask of several window bays over a picture of one).</summary>
    public float EmissionMaskScale = 1f;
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
