using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// The long route's road, piece by piece. So far it holds the placed pieces and switches their night
/// lights with the street lights; building the road from the pieces comes with the long route drive.
/// </summary>
public sealed class TileManager : Component
{
    /// <summary>The placed pieces in road order.</summary>
    public Tile[] Tiles = Array.Empty<Tile>();

    /// <summary>Night lights of every piece on or off, in road order.</summary>
    public void EmissionAndLightsofTiles(bool isSetTrue)
    {
        if (Tiles == null) return;
        foreach (var t in Tiles) t?.TurnOnLights(isSetTrue);
    }
}

/// <summary>One piece of the long route's road; its lit windows and lamps for the night.</summary>
public sealed class Tile : Component
{
    /// <summary>Meshes with lit windows; <see cref="EmissionRenderersIDs"/> names the material slot of each (our meshes have one).</summary>
    public MeshView[] EmissionRenderers = Array.Empty<MeshView>();
    public int[] EmissionRenderersIDs = Array.Empty<int>();
    /// <summary>Lamps and glows shown only at night.</summary>
    public Node[] NightObjects = Array.Empty<Node>();

    public void TurnOnLights(bool isTrue)
    {
        for (int i = 0; i < EmissionRenderers.Length; i++)
        {
            var r = EmissionRenderers[i];
            int slot = i < EmissionRenderersIDs.Length ? EmissionRenderersIDs[i] : 0;
            if (slot != 0) Log.Warning($"Tile {Node?.Name}: renderer {i} has one material, not material {slot}");
            if (r?.Material != null) r.Material.EmissionOn = isTrue;
        }
        foreach (var n in NightObjects) n?.SetShown(isTrue);
    }
}
