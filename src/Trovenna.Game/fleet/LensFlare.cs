using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The glow in front of a head lamp: a small glowing card whose emission follows <see cref="brightness"/>;
/// at 0 the card is hidden.
/// </summary>
public sealed class LensFlare : Component
{
    /// <summary>The glowing card (its material is this flare's own).</summary>
    public MeshView Glow;
    /// <summary>Emission at brightness 1.</summary>
    public Rgba Color = new(1f, 0.95f, 0.8f);

    private float _brightness;

    public float brightness
    {
        get => _brightness;
        set
        {
            _brightness = MathF.Max(0, value);
            if (Glow == null) return;
            if (Glow.Material != null) Glow.Material.Emission = new Rgba(Color.R * _brightness * 2f, Color.G * _brightness * 2f, Color.B * _brightness * 2f);
            Glow.Node.SetShown(_brightness > 0);
        }
    }
}
