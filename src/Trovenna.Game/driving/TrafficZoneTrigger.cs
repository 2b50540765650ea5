using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Traffic;

namespace Trovenna.Game.Driving;

/// <summary>
/// Wakes the traffic of an area the first time the bus drives into its zone (an engine <c>Zone</c> on the
/// same object): the area's spawner object is shown and the zone is spent for the rest of the drive.
/// Traffic cars driving in do not count.
/// </summary>
public sealed class TrafficZoneTrigger : Component, IZoneListener
{
    public const string TrafficTag = "TrafficCar";

    public Node trafficSpawner;
    /// <summary>The traffic of the area (the zone itself does not use it).</summary>
    public TrafficSystem trafficManager;
    public bool isSet;

    public void OnZoneEnter(Node other)
    {
        if (isSet || other == null || other.Tag == TrafficTag) return;
        if (trafficSpawner == null) { Log.Warning($"Traffic zone {Node.Path} has no spawner to wake"); return; }
        trafficSpawner.Show();
        isSet = true;
        // Spent: the zone need not test every car that drives through it from now on (switched off
        // after this physics step, not while the zones are being tested).
        Schedule(nameof(SpendZone), 0f, SpendZone);
    }

    private void SpendZone()
    {
        var zone = Node.Get<Zone>();
        if (zone != null) zone.Enabled = false;
    }

    public void OnZoneStay(Node other) { }
    public void OnZoneLeave(Node other) { }

    /// <summary>
    /// Lays out one sleeping traffic area: its spawner (hidden), the ground it covers, and a zone reaching
    /// <paramref name="margin"/> beyond it on every side so the area wakes as the bus draws near.
    /// </summary>
    public static TrafficZoneTrigger Place(Scene scene, Node parent, TrafficSystem traffic, string name, Vector2 min, Vector2 max, float margin = 40f, float height = 30f)
    {
        var spawner = scene.CreateNode(name + "Spawner", parent);
        spawner.Hide();
        traffic?.AddSpawnArea(spawner, min, max);
        var zoneNode = scene.CreateNode(name + "Zone", parent);
        var centre = (min + max) * 0.5f;
        var size = max - min + new Vector2(2 * margin);
        zoneNode.LocalPosition = new Vector3(centre.X, 0, centre.Y);
        zoneNode.Add(new Zone { Center = new Vector3(0, height * 0.5f, 0), Size = new Vector3(size.X, height, size.Y) });
        var trigger = new TrafficZoneTrigger { trafficSpawner = spawner, trafficManager = traffic };
        zoneNode.Add(trigger);
        return trigger;
    }
}
