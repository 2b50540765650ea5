using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;

namespace Trovenna.Game.Driving;

/// <summary>
/// The stop camera's flights, alike in both drives: from the chase view to the bus's door while it
/// stands at a stop, and back to the chase view when the doors have closed.
/// </summary>
internal static class StopCameraFlight
{
    /// <summary>Shows the stop camera at the chase view and flies it to <paramref name="anchor"/> (the bus's stop-camera point).</summary>
    public static void In(Node stopCamera, ViewCamera chase, Node chaseRoot, Node anchor)
    {
        if (stopCamera == null) return;
        stopCamera.Show();
        if (chase != null) { chase.Far = 0.5f; chase.Near = 0.15f; }
        if (chaseRoot != null) { stopCamera.Position = chaseRoot.Position; stopCamera.Rotation = chaseRoot.Rotation; }
        if (anchor == null) return;
        stopCamera.KillTweens();
        stopCamera.TweenPosition(anchor.Position, 1f);
        stopCamera.TweenRotation(anchor.Rotation, 1f);
    }

    /// <summary>Flies the stop camera back to the chase view, then <paramref name="done"/> (at once when there is nothing to fly).</summary>
    public static void Back(Node stopCamera, ViewCamera chase, Node chaseRoot, float chaseFar, Action done)
    {
        if (chase != null) { chase.Far = chaseFar; chase.Near = 0.15f; }
        if (stopCamera == null) { done(); return; }
        if (chaseRoot != null) { stopCamera.Position = chaseRoot.Position; stopCamera.Rotation = chaseRoot.Rotation; }
        var to = chase?.Node;
        stopCamera.KillTweens();
        if (to == null) { done(); return; }
        stopCamera.TweenPosition(to.Position, 1f);
        stopCamera.TweenRotation(to.Rotation, 1f).OnComplete(done);
    }
}
