/*
 * Checks the rim of the generated city and the bus's destination sign, working on layout data,
 * meshes and painted pixels without loading a scene. The city is built once and shared by the
 * class, so tests must only read it. The first test measures how far things lie from the origin
 * with Square and compares that with the fence, tree belt and hill distances that CityEdge adds to
 * the city's extent.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Game.Fleet;
using Trovenna.Game.World;

namespace Trovenna.Game.Tests;

public class CityEdgeTests
{
    private static readonly CityLayout City = CityBuilder.Build();

    /// <summary>
    /// Takes the larger of the two ground distances and ignores height, so points with equal
    /// results form a square around the origin: (30, 5, -80) gives 80.
    /// </summary>
    private static float Square(Vector3 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));

    [Fact]
    public void The_fence_encloses_every_street_yard_and_stop_and_the_hills_rise_only_past_the_trees()
    {
        float fence = City.Extent + CityEdge.FenceGap;
        foreach (var b in City.Colliders)
        {
            if (b.Kind == ColliderKind.Prop) continue; // trees stand in the fields on both sides
            // Half the longer side is added whichever way the box faces, so a 10 by 4 box centred
            // at 100 counts as reaching 105.
            float reach = Square(b.Center) + MathF.Max(b.Size.X, b.Size.Z) / 2;
            Assert.True(reach < fence - 1, $"a {b.Kind} box at {b.Center} reaches {reach:0} m, the fence stands at {fence:0} m");
        }
        foreach (var r in City.Routes)
            foreach (var s in r.Stops) Assert.True(Square(s.Position) < fence - 10);

        for (float t = -fence; t <= fence; t += 37)
        {
            // The ground must be level along the fence and still level 7 m past the tree belt;
            // only well beyond HillStart must it have climbed.
            Assert.Equal(0f, CityEdge.HeightAt(t, fence, City.Extent));
            Assert.Equal(0f, CityEdge.HeightAt(City.Extent + CityEdge.TreeBelt + 7, t, City.Extent));
            Assert.InRange(CityEdge.HeightAt(t, City.Extent + CityEdge.HillStart + 150, City.Extent), 3.9f, 40f);
        }
        // A tree in the fence's line leaves a gap rather than a rail through its trunk.
        var tree = City.Trees.Select(t => t.Position).FirstOrDefault(p => MathF.Abs(Square(p) - fence) < 1f);
        // FirstOrDefault yields the zero vector when no tree stands within 1 m of the fence line,
        // and the gap check is then skipped.
        if (tree != default)
        {
            var fencePieces = CityEdge.BuildFence(City.Extent, City.Trees.Select(t => t.Position).ToList());
            Assert.DoesNotContain(fencePieces.SelectMany(m => m.Positions), p => MathF.Abs(p.X - tree.X) < 0.5f && MathF.Abs(p.Z - tree.Z) < 0.5f);
        }
        var hills = CityEdge.BuildHills(City.Extent);
        Assert.True(hills.Count >= 4, "the hills come in pieces the view can leave out");
    }

    [Fact]
    public void The_destination_sign_shows_amber_letters_on_its_dark_board_outside_the_body()
    {
        var pic = DestinationSign.Paint("A South Village - B East Side");
        int lit = 0;
        // Each pixel takes four bytes. (255, 180, 40) counts as lit, while white fails on its
        // third channel; the upper limit is half the pixels.
        for (int i = 0; i < pic.Pixels.Length; i += 4)
            if (pic.Pixels[i] > 200 && pic.Pixels[i + 1] > 120 && pic.Pixels[i + 2] < 120) lit++;
        Assert.InRange(lit, 200, pic.Pixels.Length / 4 / 2);

        var size = new Vector3(2.5f, 2.3f, 11.5f);
        var mesh = DestinationSign.BuildMesh(size, new Vector3(0, 1.9f, 0));
        // The body is centred on X and Z, so its front face lies at -5.75 and its door side at
        // 1.25; board vertices must lie beyond them.
        Assert.Contains(mesh.Positions, p => p.Z < -size.Z / 2);  // the front board
        Assert.Contains(mesh.Positions, p => p.X > size.X / 2);   // the door-side board
    }
}
