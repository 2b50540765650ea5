using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.World;

/// <summary>
/// The target painted on the destination stop's bay while it is the destination: a bright, even
/// frame the size of the parking zone lying flat on the bay, the bus's footprint inside it and a
/// chevron at the front end showing which way to stand. It belongs to the stop's node, so it shows
/// exactly while the stop is the one to make.
/// </summary>
public static class StopTarget
{
    public const float Lift = 0.04f, Bar = 0.22f, Line = 0.1f;
    /// <summary>Half the footprint of a city bus.</summary>
    public const float BusHalfWidth = 1.3f, BusHalfLength = 6.0f;

    public static readonly Rgba FrameColour = Rgba.Hex("#FFD21F"), BusColour = Rgba.White;

    /// <summary>The target for a zone of <paramref name="zoneSize"/> (x across, z along), in the stop's own space (it faces -Z).</summary>
    public static Mesh Build(Vector3 zoneSize)
    {
        var mb = new MeshBuilder();
        float hx = zoneSize.X / 2, hz = zoneSize.Z / 2;
        // The frame: four bars meeting square at the corners.
        Strip(mb, new Vector3(-hx + Bar / 2, 0, 0), Bar, zoneSize.Z, FrameColour);
        Strip(mb, new Vector3(hx - Bar / 2, 0, 0), Bar, zoneSize.Z, FrameColour);
        Strip(mb, new Vector3(0, 0, -hz + Bar / 2), zoneSize.X - 2 * Bar, Bar, FrameColour);
        Strip(mb, new Vector3(0, 0, hz - Bar / 2), zoneSize.X - 2 * Bar, Bar, FrameColour);
        // The bus's footprint inside, a little inset so both read apart.
        float bx = MathF.Min(BusHalfWidth, hx - Bar - 0.15f), bz = MathF.Min(BusHalfLength, hz - Bar - 0.3f);
        Strip(mb, new Vector3(-bx, 0, 0), Line, 2 * bz, BusColour);
        Strip(mb, new Vector3(bx, 0, 0), Line, 2 * bz, BusColour);
        Strip(mb, new Vector3(0, 0, -bz), 2 * bx + Line, Line, BusColour);
        Strip(mb, new Vector3(0, 0, bz), 2 * bx + Line, Line, BusColour);
        // A chevron at the front (-Z) end: the way the bus faces when parked.
        float tip = -bz + 0.4f, arm = MathF.Min(0.9f, bx - 0.2f);
        Chevron(mb, new Vector3(0, 0, tip), arm, 0.9f, 0.22f, FrameColour);
        return mb.Build("StopTarget");
    }

    private static void Strip(MeshBuilder mb, Vector3 c, float w, float l, Rgba colour)
    {
        float x = w / 2, z = l / 2, y = Lift;
        mb.AddQuad(new Vector3(c.X - x, y, c.Z + z), new Vector3(c.X + x, y, c.Z + z),
            new Vector3(c.X + x, y, c.Z - z), new Vector3(c.X - x, y, c.Z - z), colour);
    }

    private static void Chevron(MeshBuilder mb, Vector3 tip, float halfWidth, float depth, float thick, Rgba colour)
    {
        float y = Lift;
        var t = new Vector3(tip.X, y, tip.Z);
        var l = new Vector3(tip.X - halfWidth, y, tip.Z + depth);
        var r = new Vector3(tip.X + halfWidth, y, tip.Z + depth);
        var d = new Vector3(0, 0, thick);
        mb.AddQuad(l + d, l, t, t + d, colour);
        mb.AddQuad(t + d, t, r, r + d, colour);
    }
}
