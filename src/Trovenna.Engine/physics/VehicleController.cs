using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
    /// <summary>Contact normal pointing from <see cref="Other"/> towards the vehicle, and the contact point.</summary>
    public readonly Vector3 Normal, Point;
    public VehicleCollision(Node other, int contactCount, float relativeSpeed, Vector3 normal = default, Vector3 point = default)
    { Other = other; ContactCount = contactCount; RelativeSpeed = relativeSpeed; Normal = normal; Point = point; }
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
    /// <summary>A trailing axle behind the others that follows the bend (it turns the other way to the front wheels).</summary>
    public bool SelfSteering;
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
    internal Vector3 Anchor;
    internal bool Anchored;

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
/// fuel burnt by the engine's work and at idle. An optional <see cref="Trailer"/> is a rear section on
/// its own body, joined by a hinge. The chassis pose is drawn interpolated between physics steps.
/// </summary>
public sealed class VehicleController : PhysicsBodyComponent, IFixedStep, IFrameStep, ICollisionListener
{
    // ----- chassis -----
    /// <summary>Empty mass, kg.</summary>
    public float Mass = 12000f;
    /// <summary>Load on board (passengers), kg; added to the mass without rebuilding the body.</summary>
    public float Payload;
    public Vector3 ChassisSize = new(2.5f, 2.3f, 11.5f);
    /// <summary>Centre of the chassis box in the object's space.</summary>
    public Vector3 ChassisCenter = new(0, 1.75f, 0);
    /// <summary>Centre of mass in the object's space (kept low, a loaded bus sits on its floor).</summary>
    public Vector3 CenterOfMass = new(0, 1.1f, 0);
    public float ChassisFriction = 0.3f;
    public WheelMount[] Wheels = Array.Empty<WheelMount>();
    /// <summary>The rear section of an articulated vehicle, or null.</summary>
    public VehicleTrailer Trailer;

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
    /// <summary>Share of the suspension travel the springs give to carry the vehicle standing (with no stiffness set).</summary>
    public float SpringSag = 0.4f;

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
    /// <summary>Reversing is governed too (a bus backs at a walking pace or a little more).</summary>
    public float ReverseGovernedKmh = 12f;
    /// <summary>Share of the engine's torque the gearbox lets through in reverse (a bus backs gently).</summary>
    public float ReverseTorqueShare = 0.4f;
    /// <summary>How fast the accelerator follows its input, per second (a foot pressing down; let go, it comes up at once).</summary>
    public float ThrottleRiseRate = 2.5f;
    /// <summary>
    /// The accelerator follows a driver's map: its light part asks for a crawl in the starting gears (a foot
    /// in a bay), the rest rises progressively. Off, the pedal is the share of torque itself (an autopilot
    /// that holds its speeds by its own reckoning).
    /// </summary>
    public bool CrawlingPedal = true;

    // ----- brakes and steering -----
    /// <summary>Brake force of all wheels together at full pedal, N (used while <see cref="BrakeDeceleration"/> is 0).</summary>
    public float MaxBrakeForce = 80000f;
    /// <summary>
    /// Deceleration the full pedal gives, m/s², whatever the load (the valves weigh the load on the
    /// suspension); 0: the fixed <see cref="MaxBrakeForce"/>.
    /// </summary>
    public float BrakeDeceleration;
    /// <summary>Air brakes: the time from the pedal to the first braking, s.</summary>
    public float BrakeDelay = 0.15f;
    /// <summary>Share of the full brake force a quick press gives at once.</summary>
    public float BrakeTapShare = 0.3f;
    /// <summary>How long the pedal stays down before the force builds beyond the quick share, s.</summary>
    public float BrakeHoldTime = 0.25f;
    /// <summary>Time a held pedal takes to build from the quick share to the full force, s.</summary>
    public float BrakeBuildTime = 0.3f;
    /// <summary>Time the full pressure takes to leave once the pedal is let go, s.</summary>
    public float BrakeReleaseTime = 0.6f;
    /// <summary>Parking brake (spring brakes on the handbrake wheels), N all together.</summary>
    public float HandbrakeForce = 50000f;
    public float MaxSteerAngle = 38f;
    /// <summary>Largest steering angle at <see cref="HighSpeedKmh"/> and above.</summary>
    public float HighSpeedSteerAngle = 10f;
    public float HighSpeedKmh = 90f;
    /// <summary>Full lock is there up to this speed (turning at junctions); above it the lock narrows.</summary>
    public float FullLockKmh = 15f;
    /// <summary>How fast the road wheels turn towards a lock, degrees per second.</summary>
    public float SteerSpeed = 70f;
    /// <summary>How fast they turn back towards straight ahead, degrees per second (0: as <see cref="SteerSpeed"/>).</summary>
    public float SteerReturnSpeed;
    /// <summary>
    /// Above a walking pace the lock narrows so that full steering asks for no more than this sideways
    /// acceleration, m/s² (0: the lock narrows linearly between <see cref="FullLockKmh"/> and <see cref="HighSpeedKmh"/>).
    /// </summary>
    public float SteerLateralLimit;

    // ----- fuel, collisions -----
    public float FuelCapacity = 200f;
    public float FuelTank = 200f;
    /// <summary>Rated consumption, litres per km; with no duty cycle set, the fuel burns by this per km driven.</summary>
    public float FuelLitersPerKm = 0.35f;
    /// <summary>Fuel burnt at idle, litres per hour.</summary>
    public float IdleFuelLitresPerHour = 2.5f;
    /// <summary>
    /// The duty cycle the rated consumption stands for: engine work per km (kWh) and hours with the engine
    /// running per km. When set, the fuel burns by the engine's work and at idle, and averages the rated
    /// figure over that duty cycle.
    /// </summary>
    public float FuelDutyKWhPerKm, FuelDutyHoursPerKm;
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
    public int CurrentGear => _box.Current;
    public bool ChangingGear => _box.Changing;
    /// <summary>The gear the box is in or changing to: −1 reverse, 0 and up forward (what a lever shows).</summary>
    public int SelectedGear => _box.Selected;
    /// <summary>Below this speed against it (m/s) the box takes the other direction; above it the lever is refused.</summary>
    public float WalkingPace { get => _box.WalkingPace; set => _box.WalkingPace = value; }
    public float EngineRpm { get; private set; }
    public float SpeedKmh { get; private set; }
    /// <summary>Signed speed along the vehicle's forward axis, m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Distance driven, km.</summary>
    public float Odometer { get; private set; }
    /// <summary>Current road-wheel steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Power the engine gives to the drive, kW.</summary>
    public float EnginePowerKw { get; private set; }
    /// <summary>Engine work and running time since the vehicle was placed, kWh and hours.</summary>
    public double EngineWorkKWh { get; private set; }
    public double EngineHours { get; private set; }
    /// <summary>Fuel burnt since the vehicle was placed, litres.</summary>
    public double FuelBurnt { get; private set; }
    /// <summary>Brake force the air system gives now, as a share of the full force.</summary>
    public float BrakePressure => _brake;
    public float TotalMass => Mass + MathF.Max(0, Payload) + (Trailer != null ? Trailer.Mass : 0);
    /// <summary>Brake force of all wheels together at full pedal now, N (it follows the load when a deceleration is set).</summary>
    public float FullBrakeForce => BrakeDeceleration > 0 ? BrakeDeceleration * TotalMass : MaxBrakeForce;
    /// <summary>Deceleration the full pedal gives the vehicle as loaded now, m/s².</summary>
    public float FullBrakeDeceleration => BrakeDeceleration > 0 ? BrakeDeceleration : MaxBrakeForce / MathF.Max(1, TotalMass);
    public int CollisionCount { get; private set; }
    public VehicleCollision LastCollision { get; private set; }
    public RigidBody Body => _body;
    public Vector3 Velocity => _body != null ? (Vector3)_body.Velocity : Vector3.Zero;
    /// <summary>The object's pose after the last physics step (the drawn pose lags it by up to one step).</summary>
    public Vector3 PhysicsPosition => _curPos;
    public Quaternion PhysicsRotation => _curRot;
    /// <summary>Largest road-wheel angle at the current speed, degrees (full steering input gives this).</summary>
    public float CurrentMaxSteerAngle
    {
        get
        {
            if (SteerLateralLimit <= 0)
                return MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle,
                    MathX.Clamp01((SpeedKmh - FullLockKmh) / MathF.Max(1, HighSpeedKmh - FullLockKmh)));
            // A bend of radius wheelbase / tan(angle) at speed v asks for v² tan(angle) / wheelbase sideways.
            float v = SpeedKmh / 3.6f;
            if (v < 1) return MaxSteerAngle;
            float a = MathF.Atan(SteerLateralLimit * Wheelbase() / (v * v)) * MathX.Rad2Deg;
            return Math.Clamp(a, MathF.Min(2f, MaxSteerAngle), MaxSteerAngle);
        }
    }

    private RigidBody _body;
    private float _startTimer;
    private readonly Gearbox _box = new();
    private readonly AirBrakes _air = new();
    private float _throttle, _brake, _handbrake, _driveTorque, _bodyMass, _brakeForce;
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
        if (Trailer != null) { Trailer.Body = null; Trailer.Joint = null; }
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
        SetBoxMass(_body, size, Mass + MathF.Max(0, Payload));
        _bodyMass = Mass + MathF.Max(0, Payload);
        _body.Damping = (0, 0.02f);
        _body.DeactivationTime = TimeSpan.MaxValue;
        _body.Friction = ChassisFriction;
        _body.Velocity = keepV;
        _body.AngularVelocity = keepW;
        if (Trailer != null) BuildTrailer(world, carry);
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

    // A box of the chassis size, mass spread a little wider than a solid box (body shell, axles).
    private static void SetBoxMass(RigidBody body, Vector3 size, float mass)
    {
        float m = mass > 1 ? mass : 1;
        var inertia = new JSymmetricMatrix(
            m / 12f * (size.Y * size.Y + size.Z * size.Z), 0, 0,
            m / 12f * (size.X * size.X + size.Z * size.Z), 0,
            m / 12f * (size.X * size.X + size.Y * size.Y));
        body.SetMassInertia(inertia, m, false);
    }

    private void BuildTrailer(World world, bool carry)
    {
        var t = Trailer;
        t.Wheels ??= Array.Empty<WheelMount>();
        // Straight behind the front section, or where it stood when the world is rebuilt under it.
        var frontPos = carry ? _curPos : Node.Position;
        var frontRot = carry ? _curRot : Node.Rotation;
        var rot = carry ? t.CurRot : frontRot;
        var origin = carry ? t.CurPos : frontPos;
        var keepV = t.Body?.Velocity ?? _body.Velocity;
        var keepW = t.Body?.AngularVelocity ?? _body.AngularVelocity;
        var b = NewBody(world, origin + Vector3.Transform(t.CenterOfMass, rot), rot, MotionType.Dynamic);
        var size = new Vector3(MathF.Max(0.1f, t.ChassisSize.X), MathF.Max(0.1f, t.ChassisSize.Y), MathF.Max(0.1f, t.ChassisSize.Z));
        b.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), t.ChassisCenter - t.CenterOfMass), MassInertiaUpdateMode.Preserve);
        SetBoxMass(b, size, t.Mass);
        b.Damping = (0, 0.02f);
        b.DeactivationTime = TimeSpan.MaxValue;
        b.Friction = ChassisFriction;
        b.Velocity = keepV;
        b.AngularVelocity = keepW;
        t.Body = b;
        var hinge = frontPos + Vector3.Transform(t.HingePoint, frontRot);
        var up = Vector3.Transform(Vector3.UnitY, frontRot);
        float lim = Math.Clamp(t.MaxBendAngle, 1f, 89f);
        // The bend already there when rebuilt counts from straight.
        float bent = carry ? t.BendAngle : 0;
        t.Joint = NewJoint(world, _body, b, hinge, up, -lim - bent, lim - bent);
        if (!carry) { t.CurPos = t.PrevPos = origin; t.CurRot = t.PrevRot = rot; t.BendAngle = 0; }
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

    // Air suspension: the springs level the load, so they are tuned to the mass on board.
    private void TuneWheels()
    {
        TuneWheels(Wheels, Mass + MathF.Max(0, Payload));
        if (Trailer != null) TuneWheels(Trailer.Wheels, Trailer.Mass);
    }

    private void TuneWheels(WheelMount[] wheels, float mass)
    {
        float sag = Math.Clamp(SpringSag, 0.1f, 0.9f);
        int n = Math.Max(1, wheels.Length);
        float share = mass / n;
        foreach (var w in wheels)
        {
            float travel = MathF.Max(0.05f, w.RestLength);
            w.K = w.Stiffness > 0 ? w.Stiffness : share * 9.81f / (sag * travel);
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

    /// <summary>
    /// Starts a short gear change: −1 reverse, 0 first forward gear, up to the highest gear. Refused (false,
    /// the box stays as it was) while the vehicle rolls against the asked direction faster than <see cref="WalkingPace"/>.
    /// </summary>
    public bool ChangeGear(int gear)
    {
        _box.ChangeTime = GearChangeTime;
        return _box.Select(gear, GearRatios?.Length ?? 1, ForwardSpeed);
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
        foreach (var w in Wheels) { w.SuspensionLength = w.DrawLength = w.PrevLength = w.RestLength; w.Grounded = false; w.Anchored = false; }
        var t = Trailer;
        if (t != null)
        {
            // Straight behind: the joint's limits count from straight again.
            if (t.Body != null && World != null) { DropTrailerJoint(); }
            if (t.Body != null)
            {
                t.Body.Position = position + Vector3.Transform(t.CenterOfMass, rotation);
                t.Body.Orientation = PhysicsBodyComponent.ToJ(rotation);
                t.Body.Velocity = JVector.Zero;
                t.Body.AngularVelocity = JVector.Zero;
                if (World != null)
                {
                    float lim = Math.Clamp(t.MaxBendAngle, 1f, 89f);
                    t.Joint = NewJoint(World.World, _body, t.Body, position + Vector3.Transform(t.HingePoint, rotation),
                        Vector3.Transform(Vector3.UnitY, rotation), -lim, lim);
                }
            }
            t.CurPos = t.PrevPos = position; t.CurRot = t.PrevRot = rotation; t.BendAngle = 0;
            t.Place(position, rotation, position, rotation);
            foreach (var w in t.Wheels) { w.SuspensionLength = w.DrawLength = w.PrevLength = w.RestLength; w.Grounded = false; w.Anchored = false; }
        }
        ForwardSpeed = 0; SpeedKmh = 0; SteerAngle = 0;
    }

    // The joint of two heavy sections: its stop must hold against the whole rear section pushing round.
    private static HingeJoint NewJoint(World world, RigidBody front, RigidBody rear, Vector3 at, Vector3 axis, float fromDeg, float toDeg)
    {
        var j = new HingeJoint(world, front, rear, at, axis, AngularLimit.FromDegree(fromDeg, toDeg), JointDrive.None);
        j.HingeAngle.LimitSoftness = 0.00002f;
        j.HingeAngle.LimitBias = 0.3f;
        j.HingeAngle.Softness = 0.00002f;
        // The joint's point must hold, not give: the solver's softness adds to the inverse mass it sees
        // (per step), so a value fit for bodies of a few kilograms lets two sections of tonnes telescope.
        j.BallSocket.Softness = 1e-7f;
        return j;
    }

    private void DropTrailerJoint()
    {
        var j = Trailer?.Joint;
        if (j == null) return;
        try { j.Remove(); } catch (Exception e) { Log.Warning($"{Node?.Path}: joint removal failed: {e.Message}"); }
        Trailer.Joint = null;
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
        // The foot goes down at its pace and comes up at once.
        _throttle = thr < _throttle ? thr : MathX.MoveTowards(_throttle, thr, MathF.Max(0.1f, ThrottleRiseRate) * dt);
        UpdateBrakes(brk, dt);
        // Spring brakes: applied and released in about half a second.
        _handbrake = MathX.MoveTowards(_handbrake, hb, 2.5f * dt);
        float mass = Mass + MathF.Max(0, Payload);
        if (MathF.Abs(mass - _bodyMass) > 1f)
        {
            SetBoxMass(_body, _builtSize, mass);
            _bodyMass = mass;
        }

        float maxAngle = CurrentMaxSteerAngle;
        float steerTarget = (AllowControl ? Math.Clamp(Steer, -1, 1) : 0) * maxAngle;
        bool back = MathF.Abs(steerTarget) < MathF.Abs(SteerAngle) || steerTarget * SteerAngle < 0;
        float rate = back && SteerReturnSpeed > 0 ? SteerReturnSpeed : SteerSpeed;
        SteerAngle = MathX.MoveTowards(SteerAngle, steerTarget, rate * dt);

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

        if (_box.Step(dt)) Notify(2);

        UpdateDrivetrain(dt);

        float dist = ((Vector3)_body.Velocity).Length() * dt;
        Odometer += dist / 1000f;
        if (EngineRunning)
        {
            EngineHours += dt / 3600.0;
            EngineWorkKWh += EnginePowerKw * dt / 3600.0;
            float burn;
            if (FuelDutyKWhPerKm > 0 && FuelLitersPerKm > 0)
            {
                // Idle plus the engine's work, at the rate that gives the rated figure over the duty cycle.
                float idle = MathF.Max(0, IdleFuelLitresPerHour);
                float perKWh = MathF.Max(0.05f, FuelLitersPerKm - idle * MathF.Max(0, FuelDutyHoursPerKm)) / FuelDutyKWhPerKm;
                burn = idle * dt / 3600f + perKWh * EnginePowerKw * dt / 3600f;
            }
            else burn = dist / 1000f * MathF.Max(0, FuelLitersPerKm);
            FuelBurnt += burn;
            FuelTank -= burn;
            if (FuelTank <= 0) { FuelTank = 0; KillEngine(); }
        }
        else EnginePowerKw = 0;
    }

    // Air brakes (see AirBrakes): the force follows the load when a deceleration is set.
    private void UpdateBrakes(float pedal, float dt)
    {
        _air.Delay = BrakeDelay; _air.TapShare = BrakeTapShare; _air.HoldTime = BrakeHoldTime;
        _air.BuildTime = BrakeBuildTime; _air.ReleaseTime = BrakeReleaseTime;
        _air.Update(pedal, dt);
        _brake = _air.Pressure;
        _brakeForce = FullBrakeForce;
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

    // Speed of the driven wheels, RPM, positive rolling forwards (the spin angle falls rolling forwards).
    private float WheelRpm()
    {
        float sum = 0; int n = 0;
        foreach (var w in Wheels)
        {
            if (!w.Driven) continue;
            sum += (w.SpinAngle - w.PrevSpin) / Clock.FixedDeltaTime; // rad/s of the last step
            n++;
        }
        if (Trailer != null)
            foreach (var w in Trailer.Wheels)
            {
                if (!w.Driven) continue;
                sum += (w.SpinAngle - w.PrevSpin) / Clock.FixedDeltaTime;
                n++;
            }
        if (n == 0) return 0;
        return -sum / n * 60f / (2f * MathF.PI);
    }

    private float GearRatio() => RatioOf(CurrentGear);

    private float RatioOf(int gear) => gear < 0 ? ReverseRatio : GearRatios.Length == 0 ? 1 : GearRatios[Math.Clamp(gear, 0, GearRatios.Length - 1)];

    private void UpdateDrivetrain(float dt)
    {
        float ratio = GearRatio() * FinalDrive;
        bool engaged = EngineRunning && !Neutral && !ChangingGear;
        int dir = CurrentGear < 0 ? -1 : 1;
        // The engine speed the wheels ask for in this gear: negative when they roll against it.
        float alongRpm = WheelRpm() * dir * ratio;
        float alongKmh = ForwardSpeed * dir * 3.6f;

        EnginePowerKw = 0;
        if (!EngineRunning)
        {
            EngineRpm = MathX.MoveTowards(EngineRpm, 0, 1500f * dt);
            _driveTorque = 0;
            return;
        }

        float clutch = engaged ? Drivetrain.ClutchShare(alongRpm, IdleRpm) : 0;
        float freeRpm = IdleRpm + _throttle * (engaged ? 700f : RedLineRpm - IdleRpm);
        if (ChangingGear && !Neutral)
        {
            // Between gears the engine falls to the speed of the gear being engaged.
            freeRpm = MathF.Max(IdleRpm, MathF.Abs(WheelRpm()) * RatioOf(_box.Target) * FinalDrive);
        }
        float target = MathX.Lerp(freeRpm, MathF.Max(alongRpm, IdleRpm), clutch);
        EngineRpm = MathX.MoveTowards(EngineRpm, MathF.Min(target, RedLineRpm + 100), 4000f * dt);

        if (!engaged) { _driveTorque = 0; return; }

        // Rolled back against the gear the torque converter slips: the engine pulls against the motion and
        // runs on (an automatic bus does not stall when it bounces back off a wall in D).

        // Torque towards the gear's way: the accelerator's request, and against the motion the drag of
        // the engine being turned backwards; rolling the gear's way with no pedal the engine brakes.
        float torque = 0;
        if (_throttle > 0.01f)
        {
            torque = alongRpm >= RedLineRpm ? 0 : TorqueAt(EngineRpm) * (CrawlingPedal ? Drivetrain.PedalTorqueShare(_throttle, alongKmh, CurrentGear <= 0) : _throttle); // limiter
            torque *= Drivetrain.GovernorShare(alongKmh, CurrentGear < 0 ? ReverseGovernedKmh : GovernedSpeedKmh);
            if (CurrentGear < 0) torque *= MathX.Clamp01(ReverseTorqueShare);
        }
        float against = TorqueAt(EngineRpm) * Drivetrain.AgainstMotionShare(alongRpm, IdleRpm);
        if (against > torque) torque = against;
        if (_throttle <= 0.01f && alongRpm > 0)
            torque = -EngineBrakeTorque * clutch * MathX.Clamp01(EngineRpm / RedLineRpm);
        _driveTorque = torque * ratio * DrivetrainEfficiency * dir;
        if (torque > 0 && alongRpm >= 0) EnginePowerKw = torque * EngineRpm * (2f * MathF.PI / 60f) / 1000f;

        if (SemiAutomatic && _box.Automatic(alongRpm, ForwardSpeed, GearRatios.Length, UpShiftRpm, DownShiftRpm) == 1) Notify(2);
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
        var t = Trailer;
        PhysicsWorld.ForgetSqueezeOnFixed(body);
        if (t?.Body != null) PhysicsWorld.ForgetSqueezeOnFixed(t.Body);
        int n = Wheels.Length + (t != null ? t.Wheels.Length : 0);
        int driven = 0, handbraked = 0;
        // Anti-jackknife: near the end of the joint's travel the drive is cut back to a crawl's worth
        // (from a stand the bus still pulls away).
        float driveScale = 1;
        if (t != null && _driveTorque * ForwardSpeed > 0 && MathF.Abs(ForwardSpeed) > 1.5f)
            driveScale = MathF.Max(0.35f, MathX.Clamp01((Math.Clamp(t.MaxBendAngle, 1f, 89f) - 2f - MathF.Abs(t.BendAngle)) / 8f));
        foreach (var wh in Wheels) { if (wh.Driven) driven++; if (wh.Handbrake) handbraked++; }
        if (t != null) foreach (var wh in t.Wheels) { if (wh.Driven) driven++; if (wh.Handbrake) handbraked++; }
        var ctx = new StepContext
        {
            Dt = dt, Wheels = n, Handbraked = handbraked,
            DrivePerWheel = driven > 0 ? _driveTorque * driveScale / driven : 0,
            Gravity = World?.Gravity ?? new Vector3(0, -9.81f, 0),
        };
        // Steering geometry: every steered wheel points round one centre on the line of the fixed rear axle.
        float rearZ = 0, frontZ = 0; int rearCount = 0, frontCount = 0;
        foreach (var wh in Wheels)
        {
            if (wh.Steerable) { frontZ += wh.LocalPosition.Z; frontCount++; }
            else if (!wh.SelfSteering) { rearZ += wh.LocalPosition.Z; rearCount++; }
        }
        ctx.RearZ = rearCount > 0 ? rearZ / rearCount : 0;
        ctx.FrontReach = frontCount > 0 ? ctx.RearZ - frontZ / frontCount : 0;

        ctx.HoldMass = TotalMass;
        ctx.HoldTotal = HoldTotal(Wheels, Mass + MathF.Max(0, Payload), n, handbraked) + (t != null ? HoldTotal(t.Wheels, t.Mass, n, handbraked) : 0);
        StepSection(body, Wheels, Mass + MathF.Max(0, Payload), CenterOfMass, ctx);
        if (t?.Body != null)
        {
            ctx.RearZ = 0; ctx.FrontReach = 0; // the rear section's wheels do not steer
            StepSection(t.Body, t.Wheels, t.Mass, t.CenterOfMass, ctx);
            // The joint's damper works against the bend's rate.
            Vector3 up = Vector3.Transform(Vector3.UnitY, PhysicsBodyComponent.ToQ(body.Orientation));
            float rel = Vector3.Dot((Vector3)t.Body.AngularVelocity - (Vector3)body.AngularVelocity, up);
            float torque = -rel * MathF.Max(0, t.BendDamping);
            // Towards the end of its travel the joint stiffens, so the stop is met softly and held.
            float lim = Math.Clamp(t.MaxBendAngle, 1f, 89f);
            float over = MathF.Abs(t.BendAngle) - (lim - 6f);
            if (over > 0) torque -= MathF.Sign(t.BendAngle) * over * MathX.Deg2Rad * t.EndStopStiffness;
            ApplyYawTorque(body, up, -torque * dt);
            ApplyYawTorque(t.Body, up, torque * dt);
        }
    }

    // An angular impulse about the vertical, as two opposite pushes either side of the centre of mass.
    private static void ApplyYawTorque(RigidBody b, Vector3 up, float angularImpulse)
    {
        var rot = PhysicsBodyComponent.ToQ(b.Orientation);
        Vector3 side = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 fwd = Vector3.Cross(up, side);
        Vector3 c = b.Position;
        // Two pushes of ±J/2 along fwd at ±1 m sideways make an angular impulse J about up.
        var push = fwd * (angularImpulse * 0.5f);
        b.ApplyImpulse(push, c + side, false);
        b.ApplyImpulse(-push, c - side, false);
    }

    private struct StepContext
    {
        public float Dt, DrivePerWheel, RearZ, FrontReach;
        public int Wheels, Handbraked;
        /// <summary>Standing, the braked wheels of both sections hold the whole vehicle: its mass and their weights together.</summary>
        public float HoldMass, HoldTotal;
        public Vector3 Gravity;
    }

    // Wheels, tyres and drag of one section's body.
    private void StepSection(RigidBody body, WheelMount[] wheels, float mass, Vector3 centerOfMass, in StepContext ctx)
    {
        float dt = ctx.Dt;
        var rot = PhysicsBodyComponent.ToQ(body.Orientation);
        Vector3 com = body.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        Vector3 v = body.Velocity, w = body.AngularVelocity;
        Vector3 origin = com - Vector3.Transform(centerOfMass, rot);
        int n = wheels.Length;
        float share = mass / Math.Max(1, n);
        int handbraked = ctx.Handbraked;

        for (int i = 0; i < n; i++)
        {
            var wh = wheels[i];
            float lastTurn = wh.SpinAngle - wh.PrevSpin;
            wh.PrevSpin = wh.SpinAngle;
            wh.PrevLength = wh.DrawLength;
            Vector3 mount = origin + Vector3.Transform(wh.LocalPosition, rot);
            float reach = wh.RestLength + wh.Radius;
            if (World == null || !World.RayCastBody(mount, -up, reach, body, out var hit))
            {
                wh.Grounded = false; wh.Load = 0; wh.GroundNode = null; wh.Sliding = false; wh.Anchored = false;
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
            wh.SteerAngle = wh.Steerable || wh.SelfSteering ? WheelSteerAngle(wh, ctx.RearZ, ctx.FrontReach) : 0;
            if (wh.SteerAngle != 0)
                wf = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -wh.SteerAngle * MathX.Deg2Rad));
            Vector3 tf = wf - nrm * Vector3.Dot(wf, nrm);
            if (tf.LengthSquared() < 1e-8f) continue;
            tf = Vector3.Normalize(tf);
            Vector3 ts = Vector3.Cross(tf, nrm);
            float vLong = Vector3.Dot(vp, tf);
            float vLat = Vector3.Dot(vp, ts);
            float grip = TyreGrip * fz;

            float drive = wh.Driven ? ctx.DrivePerWheel / MathF.Max(0.05f, wh.Radius) : 0;
            float resist = _brake * _brakeForce / Math.Max(1, ctx.Wheels) + RollingResistance * fz;
            if (wh.Handbrake) resist += _handbrake * HandbrakeForce / Math.Max(1, handbraked);
            // The brakes and the rolling resistance work as static friction: they give what stops this
            // wheel's share of the vehicle within the step (against the slope too), up to their force. A
            // braked or parked wheel holds; a rolling one is slowed by the full force and never turned back.
            // Standing and at a crawl the spring's push along the leaning body is the suspension arm's to
            // carry, not the tyre's grip (else a body leaning on its springs would roll a free bus away).
            float crawl = MathX.Clamp01((1f - MathF.Abs(vLong)) / 0.7f);
            float holdShare = ctx.HoldMass * HoldWeight(wh, ctx.Wheels, handbraked, share) / MathF.Max(1e-3f, ctx.HoldTotal);
            float lean = Vector3.Dot(up, tf) * (spring + bump) * crawl;
            float push = Vector3.Dot(ctx.Gravity, tf) * holdShare;
            // (Of the motion, half of the wheel's own share each step: the body turning about the wheel or the
            // joint weighs less there than the share, and a full stop would overshoot.)
            float fLong = drive - lean + Math.Clamp(-vLong * share * 0.5f / dt - push - drive, -resist, resist);

            float slip = vLat / MathF.Max(MathF.Abs(vLong), 3f);
            float fLatSlip = -grip * Math.Clamp(slip / PeakSlip, -1f, 1f);
            float fLatStop = -vLat * share * 0.5f / dt;
            float fLat = MathF.Abs(fLatSlip) < MathF.Abs(fLatStop) ? fLatSlip : fLatStop;
            // At a crawl the tyre does not slip sideways: it holds against the slope across it too (up to its grip).
            if (crawl > 0)
                fLat = MathX.Lerp(fLat, fLatStop - Vector3.Dot(ctx.Gravity, ts) * share - Vector3.Dot(up, ts) * (spring + bump), crawl);

            // Standing, the tyre keeps its place on the road sideways: a stiff spring back to where it
            // stopped (what pushes through a joint is not in the sums above), given up once it slides.
            if (crawl >= 1 && MathF.Abs(vLat) < 0.05f)
            {
                if (!wh.Anchored) { wh.Anchor = hit.Point; wh.Anchored = true; }
                float off = Vector3.Dot(hit.Point - wh.Anchor, ts);
                if (MathF.Abs(off) > 0.05f) wh.Anchored = false;
                else fLat -= off * share * 100f;
            }
            else wh.Anchored = false;

            // Friction circle: longitudinal and lateral share the tyre's grip.
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            wh.Sliding = total > grip && grip > 0;
            if (wh.Sliding) { float sc = grip / total; fLong *= sc; fLat *= sc; }

            Vector3 at = hit.Point + up * (Vector3.Dot(com - hit.Point, up) * MathX.Clamp01(AntiRoll));
            body.ApplyImpulse((tf * fLong + ts * fLat) * dt, at, false);

            // Spin: rolls with the road; a locked wheel stops, a spinning driven wheel runs ahead.
            float omega = vLong / MathF.Max(0.05f, wh.Radius);
            if (wh.Sliding && _brake + _handbrake * (wh.Handbrake ? 1 : 0) > 0.5f && MathF.Abs(drive) < 1) omega *= 0.2f;
            wh.SpinAngle -= omega * dt;
        }

        // Air drag at the centre of mass (the front section's; a rear section runs in its wake).
        if (body != _body) return;
        float speed = v.Length();
        if (speed > 0.01f)
        {
            var drag = -v * (0.5f * AirDensity * DragArea * speed * dt);
            body.ApplyImpulse(drag, false);
        }
    }

    // Steering geometry: every steered wheel points round the same centre on the line of the rear
    // axle, so in a bend the inner wheel turns more than the outer (SteerAngle is the middle's angle);
    // a self-steering axle behind that line turns the other way, round the same centre.
    private float WheelSteerAngle(WheelMount w, float rearZ, float frontReach)
    {
        float d = SteerAngle;
        float reach = rearZ - w.LocalPosition.Z; // how far ahead of the rear axle, local −Z is forward
        if (w.SelfSteering)
        {
            if (MathF.Abs(d) < 0.01f || frontReach < 0.5f) return 0;
            float rc = frontReach / MathF.Tan(MathF.Abs(d) * MathX.Deg2Rad);
            float sc = MathF.Sign(d) * w.LocalPosition.X;
            return MathF.Sign(d) * MathF.Atan(reach / MathF.Max(0.5f, rc - sc)) * MathX.Rad2Deg;
        }
        if (MathF.Abs(d) < 0.01f || reach < 0.5f) return d;
        float radius = reach / MathF.Tan(MathF.Abs(d) * MathX.Deg2Rad);
        // Turning right the centre lies at +x: a wheel at +x is on the inside.
        float side = MathF.Sign(d) * w.LocalPosition.X;
        float r = MathF.Max(0.5f, radius - side);
        return MathF.Sign(d) * MathF.Atan(reach / r) * MathX.Rad2Deg;
    }

    /// <summary>Distance from the steered axle to the line the vehicle turns about (the fixed rear axle), m.</summary>
    public float Wheelbase()
    {
        float rearZ = 0, frontZ = 0; int nr = 0, nf = 0;
        foreach (var wh in Wheels)
        {
            if (wh == null) continue;
            if (wh.Steerable) { frontZ += wh.LocalPosition.Z; nf++; }
            else if (!wh.SelfSteering) { rearZ += wh.LocalPosition.Z; nr++; }
        }
        return nr > 0 && nf > 0 ? MathF.Max(1f, rearZ / nr - frontZ / nf) : 6f;
    }

    // Standing, the braked wheels hold the vehicle between them, each by its brake's share.
    private float HoldTotal(WheelMount[] wheels, float mass, int all, int handbraked)
    {
        float share = mass / Math.Max(1, wheels.Length), sum = 0;
        for (int i = 0; i < wheels.Length; i++) sum += HoldWeight(wheels[i], all, handbraked, share);
        return sum;
    }

    private float HoldWeight(WheelMount w, int wheels, int handbraked, float share) =>
        _brake * _brakeForce / Math.Max(1, wheels) + (w.Handbrake ? _handbrake * HandbrakeForce / Math.Max(1, handbraked) : 0)
        + RollingResistance * share * 9.81f;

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
        var t = Trailer;
        if (t?.Body != null)
        {
            t.PrevPos = t.CurPos; t.PrevRot = t.CurRot;
            t.CurRot = PhysicsBodyComponent.ToQ(t.Body.Orientation);
            t.CurPos = (Vector3)t.Body.Position - Vector3.Transform(t.CenterOfMass, t.CurRot);
            var rel = Quaternion.Inverse(_curRot) * t.CurRot;
            var f = Vector3.Transform(-Vector3.UnitZ, rel);
            t.BendAngle = MathF.Atan2(-f.X, -f.Z) * MathX.Rad2Deg;
            t.Place(_curPos, _curRot, t.CurPos, t.CurRot);
        }
    }

    internal override void BeforeFrame()
    {
        // Game logic in this frame's physics steps sees where the body really is, not the drawn pose.
        if (_body == null || !_hasPose) return;
        Node.Position = _curPos;
        Node.Rotation = _curRot;
        Trailer?.Place(_curPos, _curRot, Trailer.CurPos, Trailer.CurRot);
    }

    // ----- frame: drawn pose, wheels, brake lights -----

    public void OnFrame()
    {
        if (_body != null && _hasPose)
        {
            float a = Runtime.FixedStepFraction;
            var pos = Vector3.Lerp(_prevPos, _curPos, a);
            var rot = Quaternion.Slerp(_prevRot, _curRot, a);
            Node.Position = pos;
            Node.Rotation = rot;
            foreach (var w in Wheels) PlaceWheel(w, a, Node);
            var t = Trailer;
            if (t?.Body != null)
            {
                t.Place(pos, rot, Vector3.Lerp(t.PrevPos, t.CurPos, a), Quaternion.Slerp(t.PrevRot, t.CurRot, a));
                var frame = t.Node ?? Node;
                foreach (var w in t.Wheels) PlaceWheel(w, a, frame);
            }
        }
        Notify(3);
    }

    private static void PlaceWheel(WheelMount w, float a, Node frame)
    {
        var vis = w.Visual;
        if (vis == null) return;
        float len = MathX.Lerp(w.PrevLength, w.DrawLength, a);
        float spin = MathX.Lerp(w.PrevSpin, w.SpinAngle, a);
        vis.Position = frame.TransformPoint(w.LocalPosition - new Vector3(0, len, 0));
        var steer = w.SteerAngle != 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathX.Deg2Rad) : Quaternion.Identity;
        vis.Rotation = frame.Rotation * steer * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    // ----- collisions and listeners -----

    public void OnCollision(in CollisionRecord c)
    {
        if (c.ContactCount < 1 || c.RelativeSpeed < MinimumCollisionForce) return;
        if (IgnoreGroundContacts && Vector3.Dot(c.Normal, Vector3.Transform(Vector3.UnitY, _curRot)) > 0.7f) return;
        CollisionCount++;
        LastCollision = new VehicleCollision(c.Other, c.ContactCount, c.RelativeSpeed, c.Normal, c.Point);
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
