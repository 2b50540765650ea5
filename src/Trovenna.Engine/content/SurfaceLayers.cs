namespace Trovenna.Engine.Content;

/// <summary>
/// Heights of flat surfaces laid one over another on the ground (a paved yard on the asphalt, paint on
/// the yard). Two faces that overlap must lie at least <see cref="Step"/> apart, or the depth buffer
/// cannot tell which is in front and they flicker as the camera moves. Paint of different colours never
/// shares a layer where it overlaps.
/// </summary>
public static class SurfaceLayers
{
    /// <summary>
    /// Vertical gap between two stacked flat layers. It holds with three times the margin the 24-bit
    /// depth buffer needs for the worst view the game has: the cockpit's 0.05 m near plane, an eye
    /// 1.85 m above the ground (a pedestrian's view at a corner) and ground drawn out to 900 m
    /// (<see cref="MinSeparation"/> gives 3.6 mm there).
    /// </summary>
    public const float Step = 0.012f;

    /// <summary>The height of layer <paramref name="layer"/> above its base surface.</summary>
    public static float Lift(int layer) => layer * Step;

    /// <summary>
    /// The smallest vertical gap between two level faces that a depth buffer of <paramref name="bits"/>
    /// bits still orders at <paramref name="distance"/> metres, seen from <paramref name="eyeHeight"/>
    /// above them with the near plane at <paramref name="near"/>. A gap h makes the view ray cross the two
    /// faces h·distance/eyeHeight apart; the buffer resolves distance²/(near·2^bits) there.
    /// </summary>
    public static float MinSeparation(float near, float eyeHeight, float distance, int bits = 24)
    {
        double resolved = (double)distance * distance / (near * Math.Pow(2, bits));
        return (float)(resolved * eyeHeight / distance);
    }
}
