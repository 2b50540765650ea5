using Trovenna.Engine.Content;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Fleet;

/// <summary>
/// Draws all seated passengers of a bus in one call: the figures are merged into one mesh and each
/// figure object only says whether its figure is on show. After every frame the crowd compares the
/// figures' show flags with what it drew and, on a change, blanks or restores their triangles in
/// place (nothing is allocated; the mesh is sent to the renderer again only then).
/// </summary>
public sealed class SeatedCrowd : Component, ILateFrameStep
{
    /// <summary>The figure objects, in the order of their triangle ranges.</summary>
    public Node[] Figures;
    /// <summary>The crowd's own mesh (its index array is rewritten).</summary>
    public Mesh Mesh;
    /// <summary>All triangles of every figure, as built.</summary>
    public ushort[] AllIndices;
    /// <summary>Start and length of each figure's indices.</summary>
    public int[] IndexStart, IndexCount;

    private bool[] _drawn;

    protected override void OnCreated()
    {
        _drawn = new bool[Figures?.Length ?? 0];
        for (int i = 0; i < _drawn.Length; i++) _drawn[i] = true; // the mesh starts with every figure
        Refresh();
    }

    public void OnLateFrame() => Refresh();

    /// <summary>Brings the mesh in line with the figures' show flags.</summary>
    public void Refresh()
    {
        if (Figures == null || Mesh?.Indices == null || AllIndices == null) return;
        bool changed = false;
        for (int i = 0; i < Figures.Length; i++)
        {
            bool want = Figures[i] != null && Figures[i].Shown;
            if (want == _drawn[i]) continue;
            _drawn[i] = want;
            changed = true;
            int s = IndexStart[i], n = IndexCount[i];
            if (want) Array.Copy(AllIndices, s, Mesh.Indices, s, n);
            else Array.Clear(Mesh.Indices, s, n);
        }
        if (changed) Mesh.MarkChanged();
    }

    /// <summary>True when figure <paramref name="i"/> is in the drawn mesh.</summary>
    public bool IsDrawn(int i) => _drawn != null && i >= 0 && i < _drawn.Length && _drawn[i];
}
