using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Traffic;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;

namespace Trovenna.Game.Audio;

/// <summary>
/// The world round a drive: the city's hum by day (people, birds) and its quieter night, voices at the
/// nearest stop where people wait, and the traffic going by, each car heard from where it is with its Doppler shift (the
/// nearest few cars carry a sound). In the cockpit view all of it comes through the bus's body, muffled.
/// </summary>
public sealed class StreetSounds : Component, IFrameStep
{
    public const int CarVoices = 4;
    /// <summary>Cars farther than this carry no sound.</summary>
    public float CarRange = 70f;
    /// <summary>Loudness of the ambience (the countryside is quieter than the city).</summary>
    public float AmbienceLevel = 0.32f;
    public bool Countryside;

    private SoundSource _day, _night, _stop;
    private readonly SoundSource[] _cars = new SoundSource[CarVoices];
    private readonly Node[] _carOf = new Node[CarVoices];
    private VehicleCameraRig _rig;
    private int _rigSearch;
    private List<BusStop> _stops;
    private List<Passenger> _passengers;
    private int _waiting;
    private float _countIn;

    public static StreetSounds Build(Scene scene, bool countryside)
    {
        var node = scene.CreateNode("StreetSounds");
        var s = new StreetSounds { Countryside = countryside, AmbienceLevel = countryside ? 0.22f : 0.32f };
        node.Add(s);
        return s;
    }

    private SoundSource Source(string name, SoundClip clip, bool spatial)
    {
        var n = Node.Scene.CreateNode(name, Node);
        var s = n.Add<SoundSource>();
        s.Group = GameAudio.SoundFX; s.Clip = clip; s.Loop = true; s.Volume = 0; s.Spatial = spatial;
        return s;
    }

    protected override void OnCreated()
    {
        _day = Source("StreetDay", GameSounds.StreetDay, false);
        _night = Source("StreetNight", GameSounds.StreetNight, false);
        _stop = Source("StopVoices", GameSounds.StopVoices, true);
        _stop.MinDistance = 6f; _stop.MaxDistance = 45f;
        for (int i = 0; i < CarVoices; i++)
        {
            var c = _cars[i] = Source("CarSound" + i, GameSounds.CarPass, true);
            c.MinDistance = 7f; c.MaxDistance = CarRange; c.DopplerScale = 1f;
        }
    }

    private bool Inside
    {
        get
        {
            // the camera rig is looked for again now and then while there is none (not every frame)
            if ((_rig == null || _rig.Node == null) && --_rigSearch <= 0) { _rig = Node.Scene.FindFirst<VehicleCameraRig>(); _rigSearch = 30; }
            return _rig != null && _rig.IsCockpit;
        }
    }

    public void OnFrame()
    {
        float dt = Clock.DeltaTime;
        var group = Inside ? GameAudio.InBus : GameAudio.SoundFX;
        _day.Group = _night.Group = _stop.Group = group;
        for (int i = 0; i < CarVoices; i++) _cars[i].Group = group;
        if (dt <= 0)
        {
            _day.Volume = _night.Volume = _stop.Volume = 0;
            for (int i = 0; i < CarVoices; i++) _cars[i].Volume = 0;
            return;
        }
        var env = Node.Scene.Environment;
        float day = Math.Clamp((env.SunIntensity - 0.25f) / 0.5f, 0f, 1f);
        Loop(_day, AmbienceLevel * day, 1f);
        Loop(_night, AmbienceLevel * 0.6f * (1f - day), 1f);
        var ear = AudioListener.Of(Runtime);
        if (ear == null) return;
        Stops(ear.Position, day);
        Cars(ear.Position);
    }

    private static void Loop(SoundSource s, float volume, float pitch)
    {
        s.Volume = volume; s.Pitch = pitch;
        if (volume > 0.003f) { if (!s.IsPlaying) s.Play(); }
        else if (s.IsPlaying) s.Stop();
    }

    /// <summary>The nearest stop with people waiting talks (quieter at night).</summary>
    private void Stops(Vector3 ear, float day)
    {
        _stops ??= Node.Scene.FindAll<BusStop>(includeInactive: false);
        BusStop best = null; float bestD = 45f * 45f;
        for (int i = 0; i < _stops.Count; i++)
        {
            var s = _stops[i];
            if (s?.Node == null || !s.Node.IsActive) continue;
            float d = Vector3.DistanceSquared(s.Node.Position, ear);
            if (d < bestD) { bestD = d; best = s; }
        }
        if (best != null) _stop.Node.Position = best.Node.Position + Vector3.UnitY * 1.5f;
        // the more people wait there, the livelier (counted twice a second)
        if (best != null && (_countIn -= Clock.DeltaTime) <= 0)
        {
            _countIn = 0.5f;
            _passengers ??= Node.Scene.FindAll<Passenger>(includeInactive: true);
            _waiting = 0;
            var at = best.Node.Position;
            for (int i = 0; i < _passengers.Count; i++)
            {
                var p = _passengers[i];
                if (p?.Node != null && p.Node.IsActive && Vector3.DistanceSquared(p.Node.Position, at) < 15f * 15f) _waiting++;
            }
        }
        float busy = best != null ? Math.Clamp(_waiting / 4f, 0f, 1f) : 0f;
        Loop(_stop, 0.45f * busy * (0.35f + 0.65f * day), 1f);
    }

    /// <summary>The nearest cars each keep a voice while in range; a free voice takes the nearest car without one.</summary>
    private void Cars(Vector3 ear)
    {
        var traffic = TrafficSystem.Of(Runtime);
        int n = traffic?.CarCount ?? 0;
        float range2 = CarRange * CarRange;
        for (int v = 0; v < CarVoices; v++)
        {
            var car = _carOf[v];
            if (car != null && (!car.IsActive || Vector3.DistanceSquared(car.Position, ear) > range2)) _carOf[v] = car = null;
            if (car == null)
            {
                float best = range2; Node pick = null;
                for (int i = 0; i < n; i++)
                {
                    var c = traffic.CarAt(i).Node;
                    if (c == null || !c.IsActive || Taken(c)) continue;
                    float d = Vector3.DistanceSquared(c.Position, ear);
                    if (d < best) { best = d; pick = c; }
                }
                _carOf[v] = car = pick;
                if (pick != null) _cars[v].Node.Position = pick.Position;
            }
        }
        for (int v = 0; v < CarVoices; v++)
        {
            var s = _cars[v];
            var car = _carOf[v];
            if (car == null) { Loop(s, 0, 1); continue; }
            float speed = 0;
            for (int i = 0; i < n; i++) { var c = traffic.CarAt(i); if (c.Node == car) { speed = c.Speed; break; } }
            s.Node.Position = car.Position + Vector3.UnitY * 0.5f;
            Loop(s, 0.12f + 0.4f * Math.Clamp(speed / 14f, 0f, 1f), 0.75f + 0.35f * Math.Clamp(speed / 14f, 0f, 1.3f));
        }
    }

    private bool Taken(Node car)
    {
        for (int v = 0; v < CarVoices; v++) if (_carOf[v] == car) return true;
        return false;
    }
}
