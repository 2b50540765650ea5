using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;

namespace Trovenna.Engine.Ui;

/// <summary>
/// Tweens of widget values. The widget component is the tween's target, so killing by that widget
/// stops them; <see cref="KillWidgetTweens"/> kills those of an object and of all its components.
/// The object's uniform scale is tweened with <see cref="NodeTweens.TweenScale(Node, float, float)"/>.
/// </summary>
public static class UiTweens
{
    public static Tween TweenColor(this UiGraphic g, Rgba to, float duration) =>
        g.Runtime.Tweens.Color(g, () => g.Color, v => g.Color = v, to, duration);

    public static Tween TweenAlpha(this UiGraphic g, float to, float duration) =>
        g.Runtime.Tweens.Float(g, () => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration);

    public static Tween TweenAlpha(this UiGroup group, float to, float duration) =>
        group.Runtime.Tweens.Float(group, () => group.Alpha, v => group.Alpha = v, to, duration);

    public static Tween TweenFill(this UiImage img, float to, float duration) =>
        img.Runtime.Tweens.Float(img, () => img.FillAmount, v => img.FillAmount = v, to, duration);

    public static Tween TweenAnchoredPosition(this UiRect r, Vector2 to, float duration) =>
        r.Runtime.Tweens.Vector2(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration);

    public static Tween TweenSize(this UiRect r, Vector2 to, float duration) =>
        r.Runtime.Tweens.Vector2(r, () => r.Size, v => r.Size = v, to, duration);

    /// <summary>Kills the tweens whose target is this component.</summary>
    public static int KillTweens(this Component c, bool complete = false) => c?.Runtime?.Tweens.Kill(c, complete) ?? 0;

    /// <summary>Kills the tweens of an object and of every component on it.</summary>
    public static int KillWidgetTweens(this Node n, bool complete = false)
    {
        var tw = n?.Runtime?.Tweens;
        if (tw == null) return 0;
        int k = tw.Kill(n, complete);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++) k += tw.Kill(comps[i], complete);
        return k;
    }
}
