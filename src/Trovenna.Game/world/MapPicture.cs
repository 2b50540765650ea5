using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Game.Driving;

namespace Trovenna.Game.World;

/// <summary>
/// The minimap's own flat picture of a drive's world: up-facing shapes on the map layer, drawn unlit by the
/// map camera alone (the cameras of the drive leave that layer out), so the map never draws the world twice.
/// </summary>
public static class MapPicture
{
    public static readonly Rgba Ground = Rgba.Hex("#9CC48A"), Road = Rgba.Hex("#5A5F6B"), Yard = Rgba.Hex("#8D9099"), Bay = Rgba.Hex("#C9A36A");

    /// <summary>A flat four-corner shape facing up, whatever order the corners come in.</summary>
    public static void Flat(MeshBuilder mb, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Rgba color)
    {
        if (Vector3.Cross(p1 - p0, p2 - p0).Y >= 0) mb.AddQuad(p0, p1, p2, p3, color);
        else mb.AddQuad(p3, p2, p1, p0, color);
    }

    /// <summary>An axis-aligned flat rectangle at height <paramref name="y"/>.</summary>
    public static void Rect(MeshBuilder mb, float x0, float x1, float z0, float z1, float y, Rgba color) =>
        Flat(mb, new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), color);

    /// <summary>Shows a picture on the map layer under <paramref name="parent"/> (the scene root when null).</summary>
    public static Node Place(Scene scene, string name, Mesh mesh, Node parent = null, Material material = null)
    {
        var node = scene.CreateNode(name, parent);
        node.Layer = MiniMap.MapLayer;
        node.Add(new MeshView(mesh, material ?? new Material(name) { Unlit = true }) { Static = true });
        return node;
    }
}
