using System.Numerics;

namespace Trovenna.Game.Driving;

/// <summary>
/// The route finder of the city drive: a path from the bus to its destination over the road network.
/// The drive sets <see cref="nextPosition"/>, asks for a path with <see cref="SetDestination"/> and reads
/// the corners once the frame has ended.
/// </summary>
public sealed class RouteAgent
{
    /// <summary>Finds the corners from a start to a destination into the given list; false when there is no road between.</summary>
    public Func<Vector3, Vector3, List<Vector3>, bool> PathQuery;

    public Vector3 nextPosition;
    public Vector3 destination { get; private set; }
    public bool isStopped = true;
    public int Requests { get; private set; }

    private readonly List<Vector3> _corners = new();

    /// <summary>The last path's corners, start and end included.</summary>
    public IReadOnlyList<Vector3> corners => _corners;

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        isStopped = false;
        Requests++;
        _corners.Clear();
        if (PathQuery != null && PathQuery(nextPosition, target, _corners) && _corners.Count > 0) return true;
        // No road network (or no way through it): lead straight there.
        _corners.Clear();
        _corners.Add(nextPosition);
        _corners.Add(target);
        return false;
    }

    public void Stop() => isStopped = true;
}
