/*
 * Fits a set of meshes into a rectangle of a picture and rasterises their triangles straight into
 * its pixel bytes. Render walks the parts twice: the first pass turns the positions into view
 * space only to find their bounds, which give one common scale and offset, and the second projects
 * the vertices with these and fills the triangles. The parts share one depth buffer the size of
 * the rectangle, so they hide one another whatever their order in the list. Pixels that no
 * triangle covers keep what the picture held before.
 */
using System.Numerics;

namespace Trovenna.Engine.Content;

/// <summary>
/// A tiny software renderer for looking at generated meshes without a window: orthographic,
/// flat-shaded, depth-tested, optionally textured. Meant for content sheets and headless checks,
/// not for the game's frames.
/// </summary>
public static class MeshPreview
{
    /// <summary>
    /// Texture takes effect only when the mesh also has Uvs, and a null Tint counts as white, which
    /// leaves colours unchanged.
    /// </summary>
    public readonly record struct Part(Mesh Mesh, Picture Texture = null, Rgba? Tint = null);

    /// <summary>
    /// Draws the parts into a rectangle of the target, seen from <paramref name="yawDeg"/> around
    /// the vertical axis and <paramref name="pitchDeg"/> down, scaled to fit with a margin.
    /// </summary>
    public static void Render(Picture target, IReadOnlyList<Part> parts, float yawDeg, float pitchDeg,
        int x = 0, int y = 0, int width = -1, int height = -1, float margin = 0.06f)
    {
        // A negative size means up to the edge of the target. The pixel loops are bounded by this
        // rectangle and not by the picture, so it has to lie inside the target.
        if (width < 0) width = target.Width - x;
        if (height < 0) height = target.Height - y;
        // Vectors are multiplied from the left, so the yaw turns the mesh first and the pitch then
        // tips the result.
        var view = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180f) * Matrix4x4.CreateRotationX(pitchDeg * MathF.PI / 180f);
        var light = Vector3.Normalize(new Vector3(0.45f, 0.85f, 0.35f));

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in parts)
            foreach (var p in part.Mesh.Positions)
            {
                var v = Vector3.Transform(p, view);
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            }
        // Without any positions the bounds keep their start values, and there is nothing to fit or
        // draw.
        if (minX > maxX) return;
        // The smaller ratio wins, so the mesh fits both ways without distortion: a width of 100
        // with a margin of 0.06 leaves 88 pixels, or 44 per unit for a mesh 2 units wide. The
        // lower limit on the extent keeps a flat mesh from dividing by zero.
        float scale = MathF.Min(width * (1 - 2 * margin) / MathF.Max(maxX - minX, 1e-4f), height * (1 - 2 * margin) / MathF.Max(maxY - minY, 1e-4f));
        // Puts the middle of the bounds on the middle of the rectangle. The vertical term is added
        // because screen y grows downwards and is subtracted from oy below.
        float ox = x + width / 2f - (minX + maxX) / 2 * scale, oy = y + height / 2f + (minY + maxY) / 2 * scale;

        var depth = new float[width * height];
        // A larger view z is nearer to the viewer, so the buffer starts at the lowest value.
        Array.Fill(depth, float.MinValue);
        var px = target.Pixels;

        foreach (var part in parts)
        {
            var m = part.Mesh;
            var tint = part.Tint ?? Rgba.White;
            int n = m.Positions.Length;
            var sx = new float[n]; var sy = new float[n]; var sz = new float[n];
            for (int i = 0; i < n; i++)
            {
                var v = Vector3.Transform(m.Positions[i], view);
                sx[i] = ox + v.X * scale; sy[i] = oy - v.Y * scale; sz[i] = v.Z;
            }
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
                var worldN = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
                // A triangle without area has no direction to normalise.
                if (worldN.LengthSquared() < 1e-14f) continue;
                worldN = Vector3.Normalize(worldN);
                if (Vector3.TransformNormal(worldN, view).Z <= 0) continue; // facing away
                // The normal is taken before the view rotation, so the light stays fixed to the
                // mesh as the yaw changes. Shade runs from 0.5 to 1.
                float shade = 0.5f + 0.5f * MathF.Max(0, Vector3.Dot(worldN, light));

                // Twice the signed screen area. Dividing by it below makes the weights positive
                // inside the triangle whatever its sign.
                float area = (sx[b] - sx[a]) * (sy[c] - sy[a]) - (sy[b] - sy[a]) * (sx[c] - sx[a]);
                if (MathF.Abs(area) < 1e-6f) continue;
                int bx0 = Math.Max(x, (int)MathF.Floor(MathF.Min(sx[a], MathF.Min(sx[b], sx[c]))));
                int bx1 = Math.Min(x + width - 1, (int)MathF.Ceiling(MathF.Max(sx[a], MathF.Max(sx[b], sx[c]))));
                int by0 = Math.Max(y, (int)MathF.Floor(MathF.Min(sy[a], MathF.Min(sy[b], sy[c]))));
                int by1 = Math.Min(y + height - 1, (int)MathF.Ceiling(MathF.Max(sy[a], MathF.Max(sy[b], sy[c]))));
                for (int py = by0; py <= by1; py++)
                    for (int qx = bx0; qx <= bx1; qx++)
                    {
                        float fx = qx + 0.5f, fy = py + 0.5f;
                        float w0 = ((sx[b] - fx) * (sy[c] - fy) - (sy[b] - fy) * (sx[c] - fx)) / area;
                        float w1 = ((sx[c] - fx) * (sy[a] - fy) - (sy[c] - fy) * (sx[a] - fx)) / area;
                        float w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float z = w0 * sz[a] + w1 * sz[b] + w2 * sz[c];
                        int di = (py - y) * width + (qx - x);
                        // At equal depth the pixel drawn first stays.
                        if (z <= depth[di]) continue;
                        depth[di] = z;
                        var col = m.Colors != null
                            ? Add(Add(m.Colors[a] * w0, m.Colors[b] * w1), m.Colors[c] * w2)
                            : Rgba.White;
                        if (part.Texture != null && m.Uvs != null)
                        {
                            var uv = m.Uvs[a] * w0 + m.Uvs[b] * w1 + m.Uvs[c] * w2;
                            // Picks the nearest texel, with coordinates outside 0..1 held at the
                            // border: 0.5 across 64 texels reads column 32.
                            int tx = Math.Clamp((int)(uv.X * part.Texture.Width), 0, part.Texture.Width - 1);
                            int ty = Math.Clamp((int)(uv.Y * part.Texture.Height), 0, part.Texture.Height - 1);
                            col = col * part.Texture.GetPixel(tx, ty);
                        }
                        col = col * tint * shade;
                        var (r, g, bl, _) = col.ToBytes();
                        // The picture is indexed by its own width, while the depth buffer above
                        // uses the rectangle's.
                        int pi = (py * target.Width + qx) * 4;
                        px[pi] = r; px[pi + 1] = g; px[pi + 2] = bl; px[pi + 3] = 255;
                    }
            }
        }
    }

    private static Rgba Add(Rgba a, Rgba b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}
