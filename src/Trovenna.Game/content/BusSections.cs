using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Content;

/// <summary>
/// The shown sections of a bus model. A rigid bus is one section, the model's root. The articulated
/// bus has a rear section and the bellows as objects of their own (at the root's origin while the bus
/// is straight), so the joint can turn them; each merged mesh is cut at the joint into the parts each
/// section draws. A cut keeps every vertex and every index position (triangles of the other sections
/// are left out as empty ones), so index ranges into the whole mesh stay valid in every part.
/// </summary>
internal sealed class BusSections
{
    public bool Articulated;
    /// <summary>Rear section and bellows (articulated only).</summary>
    public Node Rear, Bellows;
    private float _from, _to;

    public static BusSections Create(Scene scene, Node root, BusMeshes.Shape s)
    {
        var sec = new BusSections();
        if (s.Kind != Catalogue.BusKind.Articulated) return sec;
        sec.Articulated = true;
        sec._from = s.JointFrom; sec._to = s.JointTo;
        sec.Rear = scene.CreateNode("RearSection", root);
        sec.Bellows = scene.CreateNode("Bellows", root);
        return sec;
    }

    /// <summary>True for a point (along the bus) that belongs to the rear section.</summary>
    public bool Behind(float z) => Articulated && z > (_from + _to) / 2;

    /// <summary>The object that carries a part at <paramref name="z"/> along the bus.</summary>
    public Node Holder(Node root, float z) => Behind(z) ? Rear : root;

    /// <summary>One view of the mesh per section, all sharing <paramref name="mat"/>; the front one first.</summary>
    public MeshView[] Parts(Scene scene, Node root, string name, Mesh mesh, Material mat)
    {
        var views = new List<MeshView>();
        foreach (var (holder, part) in Split(scene, root, root, mesh))
        {
            var n = scene.CreateNode(name, holder);
            var v = new MeshView(part, mat);
            n.Add(v);
            views.Add(v);
        }
        return views.ToArray();
    }

    /// <summary>The mesh cut into the part each section draws, with the object that carries it.</summary>
    public IEnumerable<(Node holder, Mesh part)> Split(Scene scene, Node root, Node frontHolder, Mesh mesh)
    {
        if (!Articulated) { yield return (frontHolder, mesh); yield break; }
        var front = frontHolder == root ? root : frontHolder;
        yield return (front, Cut(mesh, 0));
        yield return (Holder(scene, Rear, frontHolder, root), Cut(mesh, 2));
        var mid = Cut(mesh, 1);
        if (mid.TriangleCount > 0 && HasTriangles(mid)) yield return (Holder(scene, Bellows, frontHolder, root), mid);
    }

    // Under a section: a child of the same name as the front holder, so each section's parts group alike.
    private static Node Holder(Scene scene, Node section, Node frontHolder, Node root) =>
        frontHolder == root ? section : scene.CreateNode(frontHolder.Name, section);

    private static bool HasTriangles(Mesh m)
    {
        var idx = m.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) if (idx[i] != idx[i + 1] || idx[i] != idx[i + 2]) return true;
        return false;
    }

    // 0 front of the joint, 1 inside the joint (bellows), 2 behind it, by each triangle's centre.
    private Mesh Cut(Mesh mesh, int which)
    {
        var idx = mesh.Indices;
        var p = mesh.Positions;
        var cut = new ushort[idx.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            float z = (p[idx[i]].Z + p[idx[i + 1]].Z + p[idx[i + 2]].Z) / 3f;
            // A face standing on the joint's edge (a section's end wall) stays with its section.
            int part = z < _from + 0.05f ? 0 : z > _to - 0.05f ? 2 : 1;
            if (part != which) continue;
            cut[i] = idx[i]; cut[i + 1] = idx[i + 1]; cut[i + 2] = idx[i + 2];
        }
        var m = new Mesh(mesh.Name + (which == 0 ? " front" : which == 1 ? " joint" : " rear"))
        {
            Positions = mesh.Positions, Normals = mesh.Normals, Uvs = mesh.Uvs, Colors = mesh.Colors, Indices = cut,
        };
        m.MarkChanged();
        return m;
    }
}
