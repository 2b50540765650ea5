using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Traffic;

/// <summary>
/// Spawn areas: rectangles on the ground, each with a spawner object. New cars appear inside an area only
/// while its spawner is active (showing the object wakes the area); where areas overlap one awake area is
/// enough, and ground outside every area follows <see cref="Spawner"/> alone. Cars already out drive on
/// wherever they go.
/// </summary>
public sealed partial class TrafficSystem
{
    private struct SpawnArea
    {
        public Node Spawner;
        public Vector2 Min, Max;
    }

    private SpawnArea[] _areas = new SpawnArea[4];
    private int _areaCount;

    public int SpawnAreaCount => _areaCount;

    /// <summary>
    /// Adds a spawn area from <paramref name="min"/> to <paramref name="max"/> (x, z on the ground) woken by
    /// <paramref name="spawner"/>. Returns its index, or -1 when the area is unusable.
    /// </summary>
    public int AddSpawnArea(Node spawner, Vector2 min, Vector2 max)
    {
        if (spawner == null) { Log.Warning("Traffic spawn area without a spawner object ignored"); return -1; }
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y)) || max.X <= min.X || max.Y <= min.Y)
        {
            Log.Warning($"Traffic spawn area of {spawner.Name} from {min} to {max} is empty; ignored");
            return -1;
        }
        if (_areaCount == _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
        _areas[_areaCount] = new SpawnArea { Spawner = spawner, Min = min, Max = max };
        return _areaCount++;
    }

    public void ClearSpawnAreas()
    {
        Array.Clear(_areas, 0, _areaCount);
        _areaCount = 0;
    }

    /// <summary>Whether a new car may appear at <paramref name="p"/> as far as the spawn areas go.</summary>
    public bool AreaAwake(Vector3 p)
    {
        bool inside = false;
        for (int i = 0; i < _areaCount; i++)
        {
            ref var a = ref _areas[i];
            if (p.X < a.Min.X || p.X > a.Max.X || p.Z < a.Min.Y || p.Z > a.Max.Y) continue;
            var s = a.Spawner;
            if (s != null && !s.IsDestroyed && s.IsActive) return true;
            inside = true;
        }
        return !inside;
    }
}
