using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Physics;

/// <summary>How the host turns a device into the steering input; stored here, mapped by the host.</summary>
public enum VehicleInputMode { Buttons, Tilt, SteeringWheel }

/// <summary>A counted collision of a vehicle.</summary>
public readonly struct VehicleCollision
{
    public readonly Node Other;
    public readonly int ContactCount;
    public readonly float RelativeSpeed;
    public VehicleCollision(Node other, int contactCount, float relativeSpeed) { Other = other; ContactCount = contactCount; RelativeSpeed = relativeSpeed; }
}

/// <summary>What a vehicle tells the game. Every call has an empty default, implement what you need.</summary>
public interface IVehicleListener
{
    /// <summary>The delayed engine start has completed.</summary>
    void EngineStarted() { }
    /// <summary>The engine was switched off (by the driver, the game or an empty tank).</summary>
    void EngineKilled() { }
    /// <summary>A collision with at least one contact and at least the minimum collision force.</summary>
    void Collision(in VehicleCollision collision) { }
    /// <summary>Every frame: true while the brake or the handbrake input is above 0.</summary>
    void BrakeLights(bool on) { }
    /// <summary>A gear change has completed (−1 reverse, 0 first gear…).</summary>
    void GearChanged(int gear) { }
}

/// <summary>One wheel of a raycast vehicle, in the vehicle object's own space.</summary>
public sealed class WheelMount
{
    /// <summary>Top of the suspension; the wheel centre hangs <see cref="RestLength"/> below it when unloaded.</summary>
    public Vector3 LocalPosition;
    public float Radius = 0.5f;
    public float RestLength = 0.35f;
    /// <summary>Spring rate, N/m; 0 chooses one that carries the vehicle with about 40 % of the travel used.</summary>
    public float Stiffness;
    /// <summary>Damper rate, N·s/m; 0 chooses about 40 % of critical damping.</summary>
    public float Damping;
    public bool Steerable;
    public bool Driven;
    /// <summary>The handbrake acts on this wheel.</summary>
    public bool Handbrake;
    /// <summary>Shown wheel: moved along the suspension, turned by the steering and spun by the speed.</summary>
    public Node Visual;

    // ----- state, read-only for others -----
    public bool Grounded { get; internal set; }
    /// <summary>Current length of the suspension (rest length unloaded, less when compressed).</summary>
    public float SuspensionLength { get; internal set; }
    public float Load { get; internal set; }
    /// <summary>Spin angle of the wheel in radians.</summary>
    public float SpinAngle { get; internal set; }
    public Node GroundNode { get; internal set; }
    public bool Sliding { get; internal set; }
    /// <summary>This wheel's own steering angle in degrees (the inner wheel turns more in a bend).</summary>
    public float SteerAngle { get; internal set; }
    internal float K, C, PrevSpin, DrawLength, PrevLength;

    public WheelMount() { }
    public WheelMount(Vector3 localPosition, float radius, bool steerable, bool driven)
    {
        LocalPosition = localPosition; Radius = radius; Steerable = steerable; Driven = driven; Handbrake = !steerable;
    }
}

/// <summary>
/// A raycast-wheel vehicle on a box chassis. Inputs are targets the host sets (throttle, brake,
/// handbrake, steering); the controller advances in the fixed step: engine and semi-automatic
/// gearbox, suspension springs, tyre grip inside a friction circle, rolling resistance and air drag,
/// fuel burnt per kilometre. The chassis pose is drawn interpolated between physics steps.
/// </summary>
public sealed class VehicleController : PhysicsBodyComponent, IFixedStep, IFrameStep, ICollisionListener
{
    // ----- chassis -----
    public float Mass = 12000f;
    public Vector3 ChassisSize = new(2.5f, 2.3f, 11.5f);
    /// <summary>Centre of the chassis box in the object's space.</summary>
    public Vector3 ChassisCenter = new(0, 1.75f, 0);
    /// <summary>Centre of mass in the object's space (kept low, a loaded bus sits on its floor).</summary>
    public Vector3 CenterOfMass = new(0, 1.1f, 0);
    public float ChassisFriction = 0.3f;
    public WheelMount[] Wheels = Array.Empty<WheelMount>();

    // ----- tyres and resistance -----
    /// <summary>Friction coefficient of the tyres on the road.</summary>
    public float TyreGrip = 1.0f;
    /// <summary>Lateral slip (sideways over forward speed) at which a tyre gives its full grip.</summary>
    public float PeakSlip = 0.12f;
    public float RollingResistance = 0.012f;
    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float DragArea = 5.5f;
    public float AirDensity = 1.2f;
    /// <summary>0: tyre forces act at the road (full body roll); 1: at the height of the centre of mass.</summary>
    public float AntiRoll = 0.7f;

    // ----- engine and gearbox -----
    public float IdleRpm = 650f;
    public float RedLineRpm = 2500f;
    /// <summary>Engine torque in N·m over RPM, as (rpm, torque) points in rising order.</summary>
    public Vector2[] TorqueCurve =
    {
        new(500, 600), new(900, 1050), new(1200, 1200), new(1700, 1180), new(2200, 950), new(2600, 650),
    };
    public float EngineBrakeTorque = 180f;
    public float[] GearRatios = { 3.4f, 2.0f, 1.35f, 1.0f, 0.78f };
    public float ReverseRatio = 3.6f;
    public float FinalDrive = 5.2f;
    public float DrivetrainEfficiency = 0.85f;
    public float UpShiftRpm = 2100f;
    public float DownShiftRpm = 1000f;
    public float GearChangeTime = 0.4f;
    public float EngineStartDelay = 1.0f;
    /// <summary>Forward gears change by themselves while in drive.</summary>
    public bool SemiAutomatic = true;
    /// <summary>No drive reaches the wheels (the engine may run).</summary>
    public bool Neutral;
    /// <summary>The engine gives no more power above this speed (a city bus is governed).</summary>
    public float GovernedSpeedKmh = 90f;

    // ----- brakes and steering -----
    /// <summary>Brake force of all wheels together at full pedal, N.</summary>
    public float MaxBrakeForce = 80000f;
    public float HandbrakeForce = 50000f;
    public float MaxSteerAngle = 38f;
    /// <summary>Largest steering angle at <see cref="HighSpeedKmh"/> and above.</summary>
    public float HighSpeedSteerAngle = 10f;
    public float HighSpeedKmh = 90f;
    /// <summary>Full lock is there up to this speed (turning at junctions); above it the lock narrows.</summary>
    public float FullLockKmh = 15f;
    /// <summary>How fast the road wheels turn, degrees per second.</summary>
    public float SteerSpeed = 70f;

    // ----- fuel, collisions -----
    public float FuelCapacity = 200f;
    public float FuelTank = 200f;
    public float FuelLitersPerKm = 0.35f;
    /// <summary>Collisions closing in slower than this (m/s) are not reported.</summary>
    public float MinimumCollisionForce = 2f;
    /// <summary>Touches from below (the road under a bottoming chassis) are not reported.</summary>
    public bool IgnoreGroundContacts = true;

    // ----- inputs (targets) -----
    public float Throttle, Brake, Handbrake, Steer;
    /// <summary>When false the driver's inputs are ignored and the brakes are held.</summary>
    public bool AllowControl = true;
    public VehicleInputMode InputMode = VehicleInputMode.Buttons;
    /// <summary>Becomes the runtime's active player vehicle when it becomes active.</summary>
    public bool IsPlayerVehicle = true;

    public readonly List<IVehicleListener> Listeners = new();

    // ----- outputs -----
    public bool EngineRunning { get; private set; }
    public bool EngineStarting => _startTimer > 0;
    public int CurrentGear { get; private set; }
    public bool ChangingGear => _shiftTimer > 0;
    public float EngineRpm { get; private set; }
    public float SpeedKmh { get; private set; }
    /// <summary>Signed speed along the vehicle's forward axis, m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Distance driven, km.</summary>
    public float Odometer { get; private set; }
    /// <summary>Current road-wheel steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    public int CollisionCount { get; private set; }
    public VehicleCollision LastCollision { get; private set; }
    public RigidBody Body => _body;
    public Vector3 Velocity => _body != null ? (Vector3)_body.Velocity : Vector3.Zero;
    /// <summary>The object's pose after the last physics step (the drawn pose lags it by up to one step).</summary>
    public Vector3 PhysicsPosition => _curPos;
    public Quaternion PhysicsRotation => _curRot;
    /// <summary>Largest road-wheel angle at the current speed, degrees (full steering input gives this).</summary>
    public float CurrentMaxSteerAngle =>
        MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle,
            MathX.Clamp01((SpeedKmh - FullLockKmh) / MathF.Max(1, HighSpeedKmh - FullLockKmh)));

    private RigidBody _body;
    private float _startTimer, _shiftTimer, _shiftCooldown;
    private int _targetGear;
    private float _throttle, _brake, _handbrake, _driveTorque;
    private Vector3 _prevPos, _curPos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    private bool _hasPose;
    private bool _warnedInputs, _warnedSetup;
    private bool _carrySet;
    private JVector _carryV, _carryW;
    private float _builtMass;
    private Vector3 _builtSize, _builtCenter, _builtCom;

    private sealed class Slot { public VehicleController Vehicle; }
    private static readonly ConditionalWeakTable<GameRuntime, Slot> ActiveVehicles = new();

    /// <summary>The player's vehicle in this runtime (the gear lever and the pedals talk to it), or null.</summary>
    public static VehicleController ActiveOf(GameRuntime runtime) =>
        runtime != null && ActiveVehicles.TryGetValue(runtime, out var s) && s.Vehicle is { IsActive: true } v ? v : null;

    public void MakeActive() { if (Runtime != null) ActiveVehicles.GetOrCreateValue(Runtime).Vehicle = this; }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (IsPlayerVehicle) MakeActive();
    }

    protected override void OnDeactivated()
    {
        var rt = Runtime;
        if (rt != null && ActiveVehicles.TryGetValue(rt, out var s) && s.Vehicle == this) s.Vehicle = null;
        base.OnDeactivated();
        _body = null;
    }

    // ----- building -----

    internal override void Build(World world)
    {
        var rot = Node.Rotation;
        var pos = Node.Position + Vector3.Transform(CenterOfMass, rot);
        // The world is being rebuilt under a live vehicle: carry its motion over.
        bool carry = _body != null && _hasPose;
        if (carry) { pos = _curPos + Vector3.Transform(CenterOfMass, _curRot); rot = _curRot; }
        var keepV = _carrySet ? _carryV : _body?.Velocity ?? JVector.Zero;
        var keepW = _carrySet ? _carryW : _body?.AngularVelocity ?? JVector.Zero;
        _carrySet = false;
        Wheels ??= Array.Empty<WheelMount>();
        if (Array.IndexOf(Wheels, null) >= 0)
        {
            Log.Warning($"{Node.Path}: empty wheel slots dropped");
            Wheels = Array.FindAll(Wheels, w => w != null);
        }
        _builtMass = Mass; _builtSize = ChassisSize; _builtCenter = ChassisCenter; _builtCom = CenterOfMass;
        _body = NewBody(world, pos, rot, MotionType.Dynamic);
        var size = new Vector3(MathF.Max(0.1f, ChassisSize.X), MathF.Max(0.1f, ChassisSize.Y), MathF.Max(0.1f, ChassisSize.Z));
        var box = new BoxShape(size.X, size.Y, size.Z);
        // The body's origin is its centre of mass: shift the box so the mass sits low.
        _body.AddShape(new TransformedShape(box, ChassisCenter - CenterOfMass), MassInertiaUpdateMode.Preserve);
        float m = Mass > 1 ? Mass : 1;
        // A box of the chassis size, mass spread a little wider than a solid box (body shell, axles).
        var inertia = new JSymmetricMatrix(
            m / 12f * (size.Y * size.Y + size.Z * size.Z), 0, 0,
            m / 12f * (size.X * size.X + size.Z * size.Z), 0,
            m / 12f * (size.X * size.X + size.Y * size.Y));
        _body.SetMassInertia(inertia, m, false);
        _body.Damping = (0, 0.02f);
        _body.DeactivationTime = TimeSpan.MaxValue;
        _body.Friction = ChassisFriction;
        _body.Velocity = keepV;
        _body.AngularVelocity = keepW;
        TuneWheels();
        if (!carry) SnapPose();
        if (!_warnedSetup && (Wheels == null || Wheels.Length == 0 || GearRatios == null || GearRatios.Length == 0))
        {
            _warnedSetup = true;
            Log.Warning($"{Node.Path}: vehicle has {(Wheels?.Length ?? 0)} wheels and {(GearRatios?.Length ?? 0)} forward gears; it cannot drive");
        }
    }

    /// <summary>
    /// Applies changed chassis values (mass, size, centres) and wheels to the live body, keeping its
    /// motion. Done by itself on the next physics step when those fields change; call it to apply at once.
    /// </summary>
    public void ApplySetup()
    {
        if (World == null || _body == null) return;
        _carryV = _body.Velocity; _carryW = _body.AngularVelocity; _carrySet = true;
        World.RebuildMember(this);
    }

    // The model's set-up may fill in the chassis and the wheels after the body was built.
    private void CheckSetup()
    {
        if (Wheels == null || Array.IndexOf(Wheels, null) >= 0 || Mass != _builtMass || ChassisSize != _builtSize || ChassisCenter != _builtCenter || CenterOfMass != _builtCom)
        {
            ApplySetup();
            return;
        }
        TuneWheels(); // cheap, and picks up springs and dampers edited in place
    }

    private void TuneWheels()
    {
        int n = Math.Max(1, Wheels.Length);
        float share = Mass / n;
        foreach (var w in Wheels)
        {
            float travel = MathF.Max(0.05f, w.RestLength);
            w.K = w.Stiffness > 0 ? w.Stiffness : share * 9.81f / (0.4f * travel);
            w.C = w.Damping > 0 ? w.Damping : 0.8f * MathF.Sqrt(w.K * share);
            if (w.SuspensionLength == 0) w.SuspensionLength = w.DrawLength = w.PrevLength = w.RestLength;
        }
    }

    private void SnapPose()
    {
        if (_body == null) return;
        _curRot = PhysicsBodyComponent.ToQ(_body.Orientation);
        _curPos = (Vector3)_body.Position - Vector3.Transform(CenterOfMass, _curRot);
        _prevPos = _curPos; _prevRot = _curRot;
        _hasPose = true;
    }

    // ----- driver's operations -----

    /// <summary>Starts the engine after <see cref="EngineStartDelay"/>; nothing happens on an empty tank.</summary>
    public void StartEngine()
    {
        if (EngineRunning || EngineStarting) return;
        if (FuelTank <= 0) { Log.Info($"{Node?.Path}: engine does not start, the tank is empty"); return; }
        _startTimer = MathF.Max(1e-4f, EngineStartDelay);
    }

    /// <summary>Switches the engine off at once and tells the listeners.</summary>
    public void KillEngine()
    {
        _startTimer = 0;
        EngineRunning = false;
        _driveTorque = 0;
        Notify(0);
    }

    public void StartOrKillEngine()
    {
        if (EngineRunning || EngineStarting) KillEngine(); else StartEngine();
    }

    /// <summary>Starts a short gear change: −1 reverse, 0 first forward gear, up to the highest gear.</summary>
    public void ChangeGear(int gear)
    {
        gear = Math.Clamp(gear, -1, Math.Max(0, (GearRatios?.Length ?? 1) - 1));
        if (gear == CurrentGear && !ChangingGear) return;
        _targetGear = gear;
        _shiftTimer = MathF.Max(1e-4f, GearChangeTime);
    }

    /// <summary>Puts the vehicle at a pose (of its object) at rest.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Node.Position = position;
        Node.Rotation = rotation;
        if (_body != null)
        {
            _body.Position = position + Vector3.Transform(CenterOfMass, rotation);
            _body.Orientation = PhysicsBodyComponent.ToJ(rotation);
            _body.Velocity = JVector.Zero;
            _body.AngularVelocity = JVector.Zero;
        }
        _curPos = _prevPos = position; _curRot = _prevRot = rotation; _hasPose = true;
        foreach (var w in Wheels) { w.SuspensionLength = w.DrawLength = w.PrevLength = w.RestLength; w.Grounded = false; }
        ForwardSpeed = 0; SpeedKmh = 0; SteerAngle = 0;
    }

    // ----- fixed step: engine, gearbox, inputs, fuel -----

    public void OnFixedStep()
    {
        if (_body == null) return;
        CheckSetup();
        if (_body == null) return;
        float dt = Clock.FixedDeltaTime;

        SanitiseInputs();
        float thr = AllowControl ? MathX.Clamp01(Throttle) : 0;
        float brk = AllowControl ? MathX.Clamp01(Brake) : 1;
        float hb = AllowControl ? MathX.Clamp01(Handbrake) : 1;
        _throttle = MathX.MoveTowards(_throttle, thr, 4f * dt);
        _brake = MathX.MoveTowards(_brake, brk, 6f * dt);
        _handbrake = MathX.MoveTowards(_handbrake, hb, 6f * dt);

        float maxAngle = CurrentMaxSteerAngle;
        float steerTarget = (AllowControl ? Math.Clamp(Steer, -1, 1) : 0) * maxAngle;
        SteerAngle = MathX.MoveTowards(SteerAngle, steerTarget, SteerSpeed * dt);

        if (_startTimer > 0)
        {
            _startTimer -= dt;
            if (_startTimer <= 1e-6f)
            {
                _startTimer = 0;
                EngineRunning = true;
                if (EngineRpm < IdleRpm) EngineRpm = IdleRpm;
                Notify(1);
            }
        }

        if (_shiftTimer > 0)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 1e-6f)
            {
                _shiftTimer = 0;
                CurrentGear = _targetGear;
                _shiftCooldown = 1f;
                Notify(2);
            }
        }
        if (_shiftCooldown > 0) _shiftCooldown -= dt;

        UpdateDrivetrain(dt);

        // Fuel burns with the distance driven while the engine runs.
        float dist = ((Vector3)_body.Velocity).Length() * dt;
        Odometer += dist / 1000f;
        if (EngineRunning && FuelLitersPerKm > 0)
        {
            FuelTank -= dist / 1000f * FuelLitersPerKm;
            if (FuelTank <= 0) { FuelTank = 0; KillEngine(); }
        }
    }

    // A pedal or the steering fed a value that is not a number: treat it as released, say so once.
    private void SanitiseInputs()
    {
        bool bad = false;
        if (!float.IsFinite(Throttle)) { Throttle = 0; bad = true; }
        if (!float.IsFinite(Brake)) { Brake = 0; bad = true; }
        if (!float.IsFinite(Handbrake)) { Handbrake = 0; bad = true; }
        if (!float.IsFinite(Steer)) { Steer = 0; bad = true; }
        if (bad && !_warnedInputs) { _warnedInputs = true; Log.Warning($"{Node?.Path}: vehicle input was not a number; released it"); }
        if (GearRatios == null || GearRatios.Length == 0)
        {
            Log.Warning($"{Node?.Path}: vehicle has no forward gears; using one direct gear");
            GearRatios = new[] { 1f };
        }
        if (!float.IsFinite(FuelTank) || FuelTank < 0) FuelTank = 0;
        if (FuelCapacity > 0 && FuelTank > FuelCapacity) FuelTank = FuelCapacity;
    }

    private float WheelRpm()
    {
        float sum = 0; int n = 0;
        foreach (var w in Wheels)
        {
            if (!w.Driven) continue;
            sum += (w.SpinAngle - w.PrevSpin) / Clock.FixedDeltaTime; // rad/s of the last step
            n++;
        }
        if (n == 0) return 0;
        return MathF.Abs(sum / n) * 60f / (2f * MathF.PI);
    }

    private float GearRatio() => CurrentGear < 0 ? ReverseRatio : GearRatios.Length == 0 ? 1 : GearRatios[Math.Min(CurrentGear, GearRatios.Length - 1)];

    private void UpdateDrivetrain(float dt)
    {
        float ratio = GearRatio() * FinalDrive;
        bool engaged = EngineRunning && !Neutral && !ChangingGear;
        float fromWheels = WheelRpm() * ratio;

        if (!EngineRunning)
        {
            EngineRpm = MathX.MoveTowards(EngineRpm, 0, 1500f * dt);
            _driveTorque = 0;
            return;
        }

        // Clutch: slips below about idle speed (standing start), locked above.
        float clutch = engaged ? MathX.Clamp01((fromWheels - 0.6f * IdleRpm) / (0.8f * IdleRpm)) : 0;
        float freeRpm = IdleRpm + _throttle * (engaged ? 700f : RedLineRpm - IdleRpm);
        if (ChangingGear && EngineRunning && !Neutral)
        {
            // Between gears the engine falls to the speed of the gear being engaged.
            float next = (_targetGear < 0 ? ReverseRatio : GearRatios.Length == 0 ? 1 : GearRatios[Math.Clamp(_targetGear, 0, GearRatios.Length - 1)]) * FinalDrive;
            freeRpm = MathF.Max(IdleRpm, WheelRpm() * next);
        }
        float target = MathX.Lerp(freeRpm, MathF.Max(fromWheels, IdleRpm), clutch);
        EngineRpm = MathX.MoveTowards(EngineRpm, MathF.Min(target, RedLineRpm + 100), 4000f * dt);

        if (!engaged) { _driveTorque = 0; return; }

        float torque;
        if (_throttle > 0.01f)
        {
            torque = fromWheels >= RedLineRpm ? 0 : TorqueAt(EngineRpm) * _throttle; // limiter
            // Governor: the power fades over the last 3 km/h below the governed speed.
            if (GovernedSpeedKmh > 0) torque *= MathX.Clamp01((GovernedSpeedKmh - SpeedKmh) / 3f);
        }
        else
            torque = -EngineBrakeTorque * clutch * MathX.Clamp01(EngineRpm / RedLineRpm);
        _driveTorque = torque * ratio * DrivetrainEfficiency * (CurrentGear < 0 ? -1 : 1);

        // Stopping in a higher gear: the box drops straight to first, ready to pull away.
        if (SemiAutomatic && CurrentGear > 0 && !ChangingGear && MathF.Abs(ForwardSpeed) < 1.5f)
        {
            CurrentGear = 0;
            Notify(2);
        }
        if (SemiAutomatic && CurrentGear >= 0 && _shiftCooldown <= 0 && !ChangingGear)
        {
            if (fromWheels > UpShiftRpm && CurrentGear < GearRatios.Length - 1) ChangeGear(CurrentGear + 1);
            else if (fromWheels < DownShiftRpm && CurrentGear > 0) ChangeGear(CurrentGear - 1);
        }
    }

    /// <summary>Engine torque at an RPM from <see cref="TorqueCurve"/>.</summary>
    public float TorqueAt(float rpm)
    {
        var c = TorqueCurve;
        if (c == null || c.Length == 0) return 0;
        if (rpm <= c[0].X) return c[0].Y;
        for (int i = 1; i < c.Length; i++)
            if (rpm <= c[i].X)
                return MathX.Lerp(c[i - 1].Y, c[i].Y, (rpm - c[i - 1].X) / MathF.Max(1e-3f, c[i].X - c[i - 1].X));
        return c[^1].Y;
    }

    // ----- physics step: wheels, tyres, drag -----

    internal override void BeforeStep(float dt)
    {
        var body = _body;
        if (body == null) return;
        var rot = PhysicsBodyComponent.ToQ(body.Orientation);
        Vector3 com = body.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        Vector3 v = body.Velocity, w = body.AngularVelocity;
        Vector3 origin = com - Vector3.Transform(CenterOfMass, rot);
        int n = Wheels.Length;
        float share = Mass / Math.Max(1, n);
        int driven = 0;
        foreach (var wh in Wheels) if (wh.Driven) driven++;
        float drivePerWheel = driven > 0 ? _driveTorque / driven : 0;
        Vector3 gravity = World?.Gravity ?? new Vector3(0, -9.81f, 0);
        float rearZ = 0; int rearCount = 0;
        for (int i = 0; i < n; i++) if (!Wheels[i].Steerable) { rearZ += Wheels[i].LocalPosition.Z; rearCount++; }
        rearZ = rearCount > 0 ? rearZ / rearCount : 0;
        // Standing, the braked wheels hold the whole vehicle between them, each by its brake's share.
        int handbraked = CountHandbrake();
        float holdTotal = 0;
        for (int i = 0; i < n; i++) holdTotal += HoldWeight(Wheels[i], n, handbraked, share);

        for (int i = 0; i < n; i++)
        {
            var wh = Wheels[i];
            float lastTurn = wh.SpinAngle - wh.PrevSpin;
            wh.PrevSpin = wh.SpinAngle;
            wh.PrevLength = wh.DrawLength;
            Vector3 mount = origin + Vector3.Transform(wh.LocalPosition, rot);
            float reach = wh.RestLength + wh.Radius;
            if (World == null || !World.RayCastBody(mount, -up, reach, body, out var hit))
            {
                wh.Grounded = false; wh.Load = 0; wh.GroundNode = null; wh.Sliding = false;
                wh.SuspensionLength = wh.DrawLength = MathX.MoveTowards(wh.SuspensionLength, wh.RestLength, 2f * dt);
                // A free wheel keeps turning and slows down; a braked one stops.
                wh.SpinAngle += _brake > 0.1f ? 0 : lastTurn * 0.98f;
                continue;
            }
            wh.Grounded = true;
            wh.GroundNode = hit.Node;
            float len = hit.Distance - wh.Radius;
            wh.SuspensionLength = len;
            wh.DrawLength = MathF.Max(0, len);
            Vector3 r = hit.Point - com;
            Vector3 vp = v + Vector3.Cross(w, r);
            float closing = -Vector3.Dot(vp, up);
            float spring = wh.K * (wh.RestLength - len) + wh.C * closing;
            if (spring < 0) spring = 0;
            float bump = 0;
            if (len < 0 && closing > 0) bump = (closing + MathF.Min(-len, 0.1f) / dt * 0.3f) * share * 0.5f / dt; // bump stop
            float fz = MathF.Min(spring, share * 9.81f * 4f);
            wh.Load = fz;
            var lift = up * ((spring + bump) * dt);
            body.ApplyImpulse(lift, hit.Point, false);

            // Tyre frame on the road.
            Vector3 nrm = hit.Normal;
            Vector3 wf = fwd;
            wh.SteerAngle = wh.Steerable ? WheelSteerAngle(wh, rearZ) : 0;
            if (wh.SteerAngle != 0)
                wf = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -wh.SteerAngle * MathX.Deg2Rad));
            Vector3 tf = wf - nrm * Vector3.Dot(wf, nrm);
            if (tf.LengthSquared() < 1e-8f) continue;
            tf = Vector3.Normalize(tf);
            Vector3 ts = Vector3.Cross(tf, nrm);
            float vLong = Vector3.Dot(vp, tf);
            float vLat = Vector3.Dot(vp, ts);
            float grip = TyreGrip * fz;

            float drive = wh.Driven ? drivePerWheel / MathF.Max(0.05f, wh.Radius) : 0;
            float resist = _brake * MaxBrakeForce / Math.Max(1, n) + RollingResistance * fz;
            if (wh.Handbrake) resist += _handbrake * HandbrakeForce / Math.Max(1, handbraked);
            // Resistance never reverses the wheel: at most what stops it within the step.
            float stop = MathF.Abs(vLong) * share * 0.5f / dt;
            float fLong = drive - MathF.Sign(vLong) * MathF.Min(resist, stop);
            if (MathF.Abs(vLong) < 0.05f && MathF.Abs(drive) < resist)
            {
                // Standing: the tyre holds against what pushes it along the road (the slope, the lean of
                // the spring) as well as the last of the motion, up to what the brakes can give: no creep.
                float holdShare = Mass * HoldWeight(wh, n, handbraked, share) / MathF.Max(1e-3f, holdTotal);
                float push = Vector3.Dot(gravity, tf) * holdShare + Vector3.Dot(up, tf) * (spring + bump);
                fLong = Math.Clamp(-vLong * holdShare / dt - push, -resist, resist);
            }

            float slip = vLat / MathF.Max(MathF.Abs(vLong), 3f);
            float fLatSlip = -grip * Math.Clamp(slip / PeakSlip, -1f, 1f);
            float fLatStop = -vLat * share * 0.5f / dt;
            float fLat = MathF.Abs(fLatSlip) < MathF.Abs(fLatStop) ? fLatSlip : fLatStop;

            // Friction circle: longitudinal and lateral share the tyre's grip.
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            wh.Sliding = total > grip && grip > 0;
            if (wh.Sliding) { float s = grip / total; fLong *= s; fLat *= s; }

            Vector3 at = hit.Point + up * (Vector3.Dot(com - hit.Point, up) * MathX.Clamp01(AntiRoll));
            body.ApplyImpulse((tf * fLong + ts * fLat) * dt, at, false);

            // Spin: rolls with the road; a locked wheel stops, a spinning driven wheel runs ahead.
            float omega = vLong / MathF.Max(0.05f, wh.Radius);
            if (wh.Sliding && _brake + _handbrake * (wh.Handbrake ? 1 : 0) > 0.5f && MathF.Abs(drive) < 1) omega *= 0.2f;
            wh.SpinAngle -= omega * dt;
        }

        // Air drag at the centre of mass.
        float speed = v.Length();
        if (speed > 0.01f)
        {
            var drag = -v * (0.5f * AirDensity * DragArea * speed * dt);
            body.ApplyImpulse(drag, false);
        }
    }

    // Steering geometry: every steered wheel points round the same centre on the line of the rear
    // axle, so in a bend the inner wheel turns more than the outer (SteerAngle is the middle's angle).
    private float WheelSteerAngle(WheelMount w, float rearZ)
    {
        float d = SteerAngle;
        float reach = rearZ - w.LocalPosition.Z; // how far ahead of the rear axle, local −Z is forward
        if (MathF.Abs(d) < 0.01f || reach < 0.5f) return d;
        float radius = reach / MathF.Tan(MathF.Abs(d) * MathX.Deg2Rad);
        // Turning right the centre lies at +x: a wheel at +x is on the inside.
        float side = MathF.Sign(d) * w.LocalPosition.X;
        float r = MathF.Max(0.5f, radius - side);
        return MathF.Sign(d) * MathF.Atan(reach / r) * MathX.Rad2Deg;
    }

    private float HoldWeight(WheelMount w, int wheels, int handbraked, float share) =>
        _brake * MaxBrakeForce / Math.Max(1, wheels) + (w.Handbrake ? _handbrake * HandbrakeForce / Math.Max(1, handbraked) : 0)
        + RollingResistance * share * 9.81f;

    private int CountHandbrake()
    {
        int c = 0;
        foreach (var w in Wheels) if (w.Handbrake) c++;
        return c;
    }

    internal override void AfterStep(float dt)
    {
        if (_body == null) return;
        _prevPos = _curPos; _prevRot = _curRot;
        _curRot = PhysicsBodyComponent.ToQ(_body.Orientation);
        _curPos = (Vector3)_body.Position - Vector3.Transform(CenterOfMass, _curRot);
        _hasPose = true;
        // The object stands at the exact pose after the step (zones and game logic see it).
        Node.Position = _curPos;
        Node.Rotation = _curRot;
        Vector3 v = _body.Velocity;
        ForwardSpeed = Vector3.Dot(v, Vector3.Transform(-Vector3.UnitZ, _curRot));
        SpeedKmh = v.Length() * 3.6f;
    }

    internal override void BeforeFrame()
    {
        // Game logic in this frame's physics steps sees where the body really is, not the drawn pose.
        if (_body == null || !_hasPose) return;
        Node.Position = _curPos;
        Node.Rotation = _curRot;
    }

    // ----- frame: drawn pose, wheels, brake lights -----

    public void OnFrame()
    {
        if (_body != null && _hasPose)
        {
            float a = Runtime.FixedStepFraction;
            Node.Position = Vector3.Lerp(_prevPos, _curPos, a);
            Node.Rotation = Quaternion.Slerp(_prevRot, _curRot, a);
            float fa = Runtime.FixedStepFraction;
            foreach (var w in Wheels) PlaceWheel(w, fa);
        }
        Notify(3);
    }

    private void PlaceWheel(WheelMount w, float a)
    {
        var vis = w.Visual;
        if (vis == null) return;
        float len = MathX.Lerp(w.PrevLength, w.DrawLength, a);
        float spin = MathX.Lerp(w.PrevSpin, w.SpinAngle, a);
        vis.Position = Node.TransformPoint(w.LocalPosition - new Vector3(0, len, 0));
        var steer = w.Steerable ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathX.Deg2Rad) : Quaternion.Identity;
        vis.Rotation = Node.Rotation * steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    // ----- collisions and listeners -----

    public void OnCollision(in CollisionRecord c)
    {
        if (c.ContactCount < 1 || c.RelativeSpeed < MinimumCollisionForce) return;
        if (IgnoreGroundContacts && Vector3.Dot(c.Normal, Vector3.Transform(Vector3.UnitY, _curRot)) > 0.7f) return;
        CollisionCount++;
        LastCollision = new VehicleCollision(c.Other, c.ContactCount, c.RelativeSpeed);
        Notify(4);
    }

    // 0 killed, 1 started, 2 gear changed, 3 brake lights, 4 collision. No delegates: nothing allocated per call.
    private void Notify(int what)
    {
        for (int i = 0; i < Listeners.Count; i++) Call(Listeners[i], what);
        if (Node == null) return;
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IVehicleListener l && comps[i].IsActive && !Listeners.Contains(l)) Call(l, what);
    }

    private void Call(IVehicleListener l, int what)
    {
        try
        {
            switch (what)
            {
                case 0: l.EngineKilled(); break;
                case 1: l.EngineStarted(); break;
                case 2: l.GearChanged(CurrentGear); break;
                case 3: l.BrakeLights(Brake > 0 || Handbrake > 0); break;
                default: var c = LastCollision; l.Collision(c); break;
            }
        }
        catch (Exception e) { Runtime?.ReportException(l as Component ?? this, "vehicle listener", e); }
    }
}
