/*
 * Starts tweens on a node's transform by handing the runtime's TweenSystem a getter, a setter and
 * an end value, with the node as target so that KillTweens can find them later.
 */
using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Tweening;

/// <summary>Tweens of scene objects' transforms. The object is the tween's target (kill by it).</summary>
public static class NodeTweens
{
    /// <summary>
    /// The start position is read when the tween first moves, after any delay, not at this call.
    /// The node needs a non-null Runtime here.
    /// </summary>
    public static Tween TweenPosition(this Node n, Vector3 to, float duration) =>
        n.Runtime.Tweens.Vector3(n, () => n.Position, v => n.Position = v, to, duration);

    public static Tween TweenLocalPosition(this Node n, Vector3 to, float duration) =>
        n.Runtime.Tweens.Vector3(n, () => n.LocalPosition, v => n.LocalPosition = v, to, duration);

    /// <summary>
    /// Slerps from the captured rotation.
    /// </summary>
    public static Tween TweenRotation(this Node n, Quaternion to, float duration) =>
        n.Runtime.Tweens.Rotation(n, () => n.Rotation, v => n.Rotation = v, to, duration);

    public static Tween TweenLocalRotation(this Node n, Quaternion to, float duration) =>
        n.Runtime.Tweens.Rotation(n, () => n.LocalRotation, v => n.LocalRotation = v, to, duration);

    /// <summary>Uniform scale.</summary>
    public static Tween TweenScale(this Node n, float to, float duration) =>
        n.Runtime.Tweens.Vector3(n, () => n.LocalScale, v => n.LocalScale = v, new Vector3(to), duration);

    public static Tween TweenScale(this Node n, Vector3 to, float duration) =>
        n.Runtime.Tweens.Vector3(n, () => n.LocalScale, v => n.LocalScale = v, to, duration);

    /// <summary>
    /// Also kills tweens made elsewhere with this node as target; without a Runtime it returns 0.
    /// </summary>
    public static int KillTweens(this Node n, bool complete = false) => n.Runtime?.Tweens.Kill(n, complete) ?? 0;
}
