using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Vehicles;
using Trovenna.Game.Content;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;

namespace Trovenna.Game.Audio;

/// <summary>
/// What the driven bus sounds like: the diesel (start, run, stop) following the engine speed and load,
/// the air (brake release, parking brake, the compressor now and then), the gear lever, the door chime,
/// the ticket machine, kerbs, crashes, the tyres and the wind, and the horn. Sits on the bus's object
/// beside its vehicle controller. In the cockpit view the engine and the road are heard through the body
/// (the in-bus channel, muffled); the chime, the ticket machine and the lever are right by the driver (the
/// cabin channel). In the chase views everything is heard from where the bus is.
/// </summary>
public sealed class BusSounds : Component, IFrameStep, IVehicleListener
{
    public VehicleController Vehicle;
    /// <summary>Loudness of the whole engine (0..1).</summary>
    public float EngineLevel = 0.75f;
    /// <summary>A kerb is a wheel pushed up or dropped by this many metres from one frame to the next.</summary>
    public float KerbStep = 0.05f;
    /// <summary>Seconds between the compressor's runs while the engine runs, at the least and at the most.</summary>
    public float CompressorMin = 40f, CompressorMax = 90f;

    private SoundSource _idle, _mid, _load, _engineShots, _cabin, _outside, _air, _tyres, _road, _wind;
    private VehicleCameraRig _rig;
    private int _rigSearch;
    private bool _engineOn, _wasStarting, _parking, _doorsOpen, _started, _braking;
    private float _loadSmooth, _peakKw, _peakBrake, _nextCompressor, _kerbCooldown, _crashCooldown, _hissCooldown, _airUsed;
    private float _gear = float.NaN, _age;
    private bool _passengersHeard;
    private Action<Passenger> _onArrived;
    private float[] _lastLength = Array.Empty<float>();
    private bool[] _lastGrounded = Array.Empty<bool>();
    private uint _rng = 2463534242u;

    /// <summary>Kerbs met and crashes heard since the drive began (tests and the sound check read them).</summary>
    public int KerbBumps { get; private set; }
    /// <summary>How far the last kerb pushed a wheel up (positive) or let it drop (negative), metres, and which wheel.</summary>
    public float LastKerbStep { get; private set; }
    public int LastKerbWheel { get; private set; } = -1;
    public int Crunches { get; private set; }
    public int TicketBeeps { get; private set; }

    /// <summary>Gives <paramref name="vehicle"/>'s object its sounds (once).</summary>
    public static BusSounds Attach(VehicleController vehicle)
    {
        if (vehicle?.Node == null) return null;
        var s = vehicle.Node.Get<BusSounds>();
        if (s != null) return s;
        s = new BusSounds { Vehicle = vehicle };
        vehicle.Node.Add(s);
        return s;
    }

    private SoundSource Source(string name, Vector3 local, SoundClip loop = null, float minDistance = 8f)
    {
        var n = Node.Scene.CreateNode(name, Node);
        n.LocalPosition = local;
        var s = n.Add<SoundSource>();
        s.Group = GameAudio.SoundFX;
        s.MinDistance = minDistance;
        s.MaxDistance = 160f;
        if (loop != null) { s.Clip = loop; s.Loop = true; s.Volume = 0; }
        return s;
    }

    protected override void OnCreated()
    {
        Vehicle ??= Node.Get<VehicleController>();
        float rear = Vehicle != null ? Vehicle.ChassisCenter.Z + Vehicle.ChassisSize.Z * 0.5f - 1.2f : 4f;
        var engine = new Vector3(0, 1.0f, rear);
        _idle = Source("EngineIdle", engine, GameSounds.EngineLoop);
        _mid = Source("EngineMid", engine, GameSounds.EngineMid);
        _load = Source("EngineLoad", engine, GameSounds.EngineLoad);
        _engineShots = Source("EngineShots", engine);
        _cabin = Source("Cabin", new Vector3(0, 1.8f, -3f), minDistance: 5f);
        _outside = Source("BusBody", new Vector3(0, 0.8f, 0), minDistance: 10f);
        _air = Source("AirValves", new Vector3(0, 0.6f, 0), minDistance: 8f);
        _tyres = Source("TyresWet", new Vector3(0, 0.3f, 0), GameSounds.TyresWet);
        _road = Source("RoadNoise", new Vector3(0, 0.3f, 0), GameSounds.RoadNoise);
        _wind = Source("Wind", new Vector3(0, 2.5f, -3f), GameSounds.Wind);
        _nextCompressor = 20f;
    }

    private float Random01() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / 16777216f; }

    private float PeakKw()
    {
        if (_peakKw > 0 || Vehicle == null) return _peakKw;
        for (float rpm = Vehicle.IdleRpm; rpm <= Vehicle.RedLineRpm; rpm += 50f)
            _peakKw = MathF.Max(_peakKw, Vehicle.TorqueAt(rpm) * rpm * MathF.PI / 30f / 1000f);
        if (_peakKw <= 0) _peakKw = 150f;
        return _peakKw;
    }

    /// <summary>True while the camera is in the driver's seat.</summary>
    public bool Inside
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
        var v = Vehicle;
        if (v == null) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0) { Silence(); return; }
        bool inside = Inside;
        Route(inside);
        Engine(v, dt);
        Air(v, dt);
        Drive();
        Wheels(v, dt);
        Road(v);
        if (KeyBindings.WasPressed(KeyAction.Horn, Runtime.Platform.Input)) Horn();
        _kerbCooldown -= dt; _crashCooldown -= dt; _hissCooldown -= dt; _age += dt;
        _started = true;
    }

    /// <summary>The pause freezes the drive: the loops fall silent until it goes on.</summary>
    private void Silence()
    {
        _idle.Volume = _mid.Volume = _load.Volume = _tyres.Volume = _road.Volume = _wind.Volume = 0;
    }

    private void Route(bool inside)
    {
        var through = inside ? GameAudio.InBus : GameAudio.SoundFX;
        Set(_idle, through, !inside); Set(_mid, through, !inside); Set(_load, through, !inside); Set(_engineShots, through, !inside);
        Set(_air, through, !inside); Set(_tyres, through, !inside); Set(_road, through, !inside); Set(_wind, through, !inside);
        Set(_outside, inside ? GameAudio.Cabin : GameAudio.SoundFX, !inside);
        Set(_cabin, inside ? GameAudio.Cabin : GameAudio.SoundFX, !inside);
    }

    private static void Set(SoundSource s, MixerGroup g, bool spatial) { s.Group = g; s.Spatial = spatial; }

    // ---- engine ---------------------------------------------------------------------------------------

    private void Engine(VehicleController v, float dt)
    {
        if (v.EngineStarting && !_wasStarting) _engineShots.PlayOneShot(GameSounds.EngineStart, EngineLevel);
        _wasStarting = v.EngineStarting;
        if (v.EngineRunning && !_engineOn)
        {
            _engineOn = true;
            _idle.Play(); _mid.Play(); _load.Play();
        }
        else if (!v.EngineRunning && _engineOn)
        {
            _engineOn = false;
            _idle.Stop(); _mid.Stop(); _load.Stop();
            if (_started) _engineShots.PlayOneShot(GameSounds.EngineStop, EngineLevel);
        }
        if (!_engineOn) return;
        float raw = Math.Clamp(v.EnginePowerKw / PeakKw(), 0f, 1f);
        _loadSmooth += (raw - _loadSmooth) * MathF.Min(1f, dt * 5f);
        var m = EngineSound.At(v.EngineRpm, _loadSmooth);
        _idle.Volume = m.IdleVolume * EngineLevel; _idle.Pitch = m.IdlePitch;
        _mid.Volume = m.MidVolume * EngineLevel; _mid.Pitch = m.MidPitch;
        _load.Volume = m.LoadVolume * EngineLevel; _load.Pitch = m.LoadPitch;
        _idle.LowPassHz = _mid.LowPassHz = _load.LowPassHz = m.CutoffHz;
    }

    // ---- air ------------------------------------------------------------------------------------------

    private void Air(VehicleController v, float dt)
    {
        float p = v.BrakePressure;
        _peakBrake = MathF.Max(_peakBrake, p);
        if (p > 0.05f && v.Brake > 0.02f) _braking = true;
        else if (_braking && v.Brake <= 0.02f)
        {
            // the pedal is let go: the brake chambers let their air go
            // a light brake lets out a little air, a hard stop a long hiss
            if (_peakBrake > 0.1f && _hissCooldown <= 0)
            {
                _air.PlayOneShot(GameSounds.AirBrakeRelease, 0.15f + 0.65f * MathF.Pow(MathF.Min(1, _peakBrake), 1.5f));
                _airUsed += _peakBrake;
                _hissCooldown = 1.5f;
            }
            _peakBrake = 0;
            _braking = false;
        }
        bool parking = v.Handbrake > 0.5f;
        if (parking != _parking && _started)
        {
            _air.PlayOneShot(parking ? GameSounds.ParkingBrakeOn : GameSounds.ParkingBrakeOff, parking ? 0.7f : 0.5f);
            _airUsed += 0.5f;
        }
        _parking = parking;
        if (!_engineOn) return;
        _nextCompressor -= dt * (1f + _airUsed * 0.2f);
        if (_nextCompressor <= 0)
        {
            _air.PlayOneShot(GameSounds.Compressor, 0.45f);
            _airUsed = 0;
            _nextCompressor = CompressorMin + (CompressorMax - CompressorMin) * Random01();
        }
    }

    // ---- what the drive does --------------------------------------------------------------------------

    private void Drive()
    {
        var drive = RunningDrive.Of(Runtime);
        if (drive == null || drive.Vehicle != Vehicle) return;
        float gear = drive.Trip.Gear.Value;
        if (!float.IsNaN(_gear) && gear != _gear) _cabin.PlayOneShot(GameSounds.GearClick, 0.6f);
        _gear = gear;
        var setup = drive.BusSetup;
        if (setup != null)
        {
            // the chime rings as the doors start to close, before the leaves meet
            if (_doorsOpen && !setup.isDoorOpened) _cabin.PlayOneShot(GameSounds.DoorChime, 0.55f);
            _doorsOpen = setup.isDoorOpened;
        }
        if (!_passengersHeard)
        {
            // the ticket machine beeps as each boarding passenger steps in at the door
            _passengersHeard = true;
            _onArrived ??= OnPassengerArrived;
            foreach (var p in Node.Scene.FindAll<Passenger>(includeInactive: true)) p.Arrived += _onArrived;
        }
    }

    private void OnPassengerArrived(Passenger p)
    {
        var door = RunningDrive.Of(Runtime)?.BusSetup?.DoorStep;
        if (door == null || p?.Node == null || Vector3.DistanceSquared(p.Node.Position, door.Position) > 2.5f * 2.5f) return;
        _cabin.PlayOneShot(GameSounds.TicketBeep, 0.45f);
        TicketBeeps++;
    }

    public void Horn() => _outside.PlayOneShot(GameSounds.Horn, 0.8f);

    public void Collision(in VehicleCollision collision)
    {
        if (_crashCooldown > 0) return;
        _crashCooldown = 0.35f;
        float k = Math.Clamp(collision.RelativeSpeed / 8f, 0.12f, 1f);
        _outside.PlayOneShot(GameSounds.Crunch, k);
        Crunches++;
    }

    // ---- wheels and road ------------------------------------------------------------------------------

    private void Wheels(VehicleController v, float dt)
    {
        var wheels = v.Wheels;
        if (_lastLength.Length != wheels.Length) { _lastLength = new float[wheels.Length]; _lastGrounded = new bool[wheels.Length]; for (int i = 0; i < wheels.Length; i++) _lastLength[i] = wheels[i].SuspensionLength; }
        float speed = MathF.Abs(v.SpeedKmh);
        float step = 0, signed = 0; int which = -1;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            float d = _lastLength[i] - w.SuspensionLength; // shorter: pushed up
            if (w.Grounded && _lastGrounded[i] && MathF.Abs(d) > step) { step = MathF.Abs(d); signed = d; which = i; }
            _lastLength[i] = w.SuspensionLength;
            _lastGrounded[i] = w.Grounded;
        }
        // (the first seconds are the bus settling on its springs where the drive put it down)
        if (step > KerbStep && speed > 1.5f && _kerbCooldown <= 0 && _age > 2f)
        {
            // up or down a kerb: the wheel's thump, and the body creaks after it
            float k = Math.Clamp(step / 0.15f, 0.3f, 1f) * Math.Clamp(0.4f + speed / 25f, 0.4f, 1f);
            _outside.PlayOneShot(GameSounds.KerbBump, k);
            if (step > 0.08f) _cabin.PlayOneShot(GameSounds.Creak, 0.5f * k);
            _kerbCooldown = 0.25f;
            KerbBumps++;
            LastKerbStep = signed; LastKerbWheel = which;
        }
    }

    private void Road(VehicleController v)
    {
        float speed = MathF.Abs(v.SpeedKmh);
        float wet = Node.Scene.Environment.Wetness;
        float s = Math.Clamp(speed / 100f, 0f, 1.2f);
        SetLoop(_tyres, wet * Math.Clamp(speed / 45f, 0f, 1f) * 0.55f, 0.8f + 0.4f * s);
        SetLoop(_road, MathF.Pow(s, 1.3f) * 0.32f, 0.7f + 0.5f * s);
        SetLoop(_wind, MathF.Pow(Math.Clamp((speed - 25f) / 75f, 0f, 1.2f), 2f) * 0.3f, 0.8f + 0.3f * s);
    }

    /// <summary>A loop plays while it would be heard and stops when it would not.</summary>
    private static void SetLoop(SoundSource s, float volume, float pitch)
    {
        s.Volume = volume; s.Pitch = pitch;
        if (volume > 0.005f) { if (!s.IsPlaying) s.Play(); }
        else if (s.IsPlaying) s.Stop();
    }
}
