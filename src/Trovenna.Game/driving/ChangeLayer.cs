using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>Puts a model, every object of it, on render layer 19 when the scene starts (cameras choose by layer).</summary>
public sealed class ChangeLayer : Component
{
    public const int TargetLayer = 19;

    public List<Node> objs = new();

    protected override void OnFirstFrame() => ChangeLayre();

    public void ChangeLayre()
    {
        objs.Clear();
        Collect(Node);
        foreach (var n in objs) n.Layer = TargetLayer;
    }

    private void Collect(Node n)
    {
        objs.Add(n);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
    }
}
