using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;

namespace Trovenna.Engine.Vehicles;

/// <summary>
/// The driving camera around a vehicle, in four modes: 0 cockpit (at a cockpit anchor, turned by
/// drag look), 1 chase behind and above, 2 far chase, 3 high side view. It follows the vehicle's drawn
/// (interpolated) pose after every frame, so it stays steady although physics runs at 50 Hz; the
/// outside views swing round behind the vehicle smoothly instead of being nailed to it. An outside view
/// never stands inside a wall: a ray from the vehicle to where the camera would be finds the first
/// solid thing in the physics world, and the camera comes in in front of it (at once), then eases
/// back out when the way is clear.
/// </summary>
public sealed class VehicleCameraRig : Component, ILateFrameStep
{
    public const int ModeCount = 4;

    /// <summary>The vehicle's object.</summary>
    public Node Target;
    /// <summary>Where the cockpit view sits and looks (mode 0).</summary>
    public Node CockpitAnchor;
    /// <summary>The object that carries the <see cref="ViewCamera"/>; this rig's own object when not set.</summary>
    public Node CameraNode;
    /// <summary>Mode taken when the rig starts (the saved camera type).</summary>
    public int InitialMode = 1;

    public float ChaseDistance = 12f, ChaseHeight = 4.2f;
    public float FarDistance = 24f, FarHeight = 8.5f;
    public float SideDistance = 16f, SideHeight = 14f;
    /// <summary>Height above the vehicle's origin that the outside views look at.</summary>
    public float LookHeight = 1.8f;
    /// <summary>How far ahead of the vehicle's origin the chase view (mode 1) looks: above the nose, at the road in front.</summary>
    public float ChaseLookAhead;
    /// <summary>Keep the outside views out of walls and buildings (see the class notes).</summary>
    public bool KeepOutOfSolids = true;
    /// <summary>Static shapes narrower than this (metres) do not push the camera in: posts, poles, trunks.</summary>
    public float SolidMinSize = 2f;
    /// <summary>Room kept between the camera and the wall in front of it (metres).</summary>
    public float SolidClearance = 0.5f;
    /// <summary>How quickly a camera that was pushed in goes back out (per second).</summary>
    public float ReturnSharpness = 1.5f;
    /// <summary>How quickly the outside views swing behind the vehicle (per second).</summary>
    public float FollowSharpness = 4f;
    public float CockpitReturnTime = 0.5f;

    /// <summary>Raised with the new mode whenever the mode is set, and once when the rig starts.</summary>
    public event Action<int> ModeChanged;

    public int Mode { get; private set; } = -1;
    /// <summary>The cockpit view (mode 0) is in use.</summary>
    public bool IsCockpit => Mode == 0;
    /// <summary>Cockpit look angle in degrees, positive to the right.</summary>
    public float CockpitYaw { get; private set; }

    private float _yaw; // heading of the outside views, radians
    private bool _snap = true;
    private float _returnRate; // degrees per second while the look returns, 0 when not returning
    private float _reach = 1f; // share of the wanted distance the outside view stands at

    /// <summary>
    /// Frames a vehicle of the given length and height (metres): the chase view rises above the roof
    /// and looks past the nose, so what stands in front of a tall vehicle shows over it; the far view
    /// moves back with the length.
    /// </summary>
    public void FrameVehicle(float length, float height)
    {
        if (!(length > 0) || !(height > 0) || !float.IsFinite(length) || !float.IsFinite(height)) return;
        ChaseDistance = length * 0.5f + 8f;
        ChaseHeight = height + 4.5f;
        ChaseLookAhead = length * 0.5f + 4f;
        FarDistance = length * 0.5f + 18f;
        FarHeight = height + 8f;
    }
    public Node Camera => CameraNode ?? Node;

    protected override void OnCreated()
    {
        if (Camera.Get<ViewCamera>() == null) Camera.Add(new ViewCamera { Near = 0.15f, Far = 600f });
    }

    protected override void OnFirstFrame()
    {
        if (Mode < 0) SetMode(InitialMode);
    }

    public void NextMode() => SetMode(Mode < 0 ? 0 : (Mode + 1) % ModeCount);

    public void SetMode(int mode)
    {
        if (mode < 0 || mode >= ModeCount)
        {
            Log.Warning($"Camera mode {mode} does not exist; using the chase view");
            mode = 1;
        }
        Mode = mode;
        _snap = true;
        CockpitYaw = 0; _returnRate = 0;
        try { ModeChanged?.Invoke(mode); }
        catch (Exception e) { Runtime?.ReportException(this, "camera mode changed", e); }
        if (Target != null) Place(0);
    }

    /// <summary>Turns the cockpit view by a drag (degrees, positive to the right). Only the cockpit view turns.</summary>
    public void AddCockpitLook(float deltaYaw)
    {
        if (Mode != 0 || !float.IsFinite(deltaYaw)) return;
        CockpitYaw += deltaYaw;
        _returnRate = 0;
    }

    /// <summary>The drag ended: the cockpit view turns back to straight ahead over <see cref="CockpitReturnTime"/>.</summary>
    public void ResetCockpitLook()
    {
        _returnRate = MathF.Abs(CockpitYaw) / MathF.Max(0.01f, CockpitReturnTime);
        if (_returnRate == 0) CockpitYaw = 0;
    }

    public void OnLateFrame()
    {
        if (Target == null || Mode < 0) return;
        Place(Clock.DeltaTime);
    }

    private void Place(float dt)
    {
        var cam = Camera;
        if (_returnRate > 0)
        {
            CockpitYaw = MathX.MoveTowards(CockpitYaw, 0, _returnRate * dt);
            if (CockpitYaw == 0) _returnRate = 0;
        }

        if (Mode == 0)
        {
            var anchor = CockpitAnchor ?? Target;
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -CockpitYaw * MathX.Deg2Rad);
            cam.Position = anchor == Target ? Target.TransformPoint(new Vector3(0, LookHeight + 0.6f, -4f)) : anchor.Position;
            cam.Rotation = anchor.Rotation * look;
            return;
        }

        Vector3 tp = Target.Position;
        Vector3 f = Target.Forward;
        f.Y = 0;
        float heading = f.LengthSquared() > 1e-6f ? MathF.Atan2(-f.X, -f.Z) : _yaw;
        if (_snap) { _yaw = heading; _snap = false; }
        else
        {
            float k = 1f - MathF.Exp(-MathF.Max(0, FollowSharpness) * dt);
            _yaw += DeltaRadians(_yaw, heading) * k;
        }
        var dir = new Vector3(-MathF.Sin(_yaw), 0, -MathF.Cos(_yaw)); // horizontal forward of the view heading
        var right = new Vector3(-dir.Z, 0, dir.X);
        Vector3 pos = Mode switch
        {
            1 => tp - dir * ChaseDistance + Vector3.UnitY * ChaseHeight,
            2 => tp - dir * FarDistance + Vector3.UnitY * FarHeight,
            _ => tp + right * SideDistance - dir * 3f + Vector3.UnitY * SideHeight,
        };
        var lookAt = tp + Vector3.UnitY * LookHeight + (Mode == 1 ? dir * ChaseLookAhead : Vector3.Zero);
        cam.Position = KeepOutOfSolids ? OutOfSolids(tp + Vector3.UnitY * LookHeight, pos, dt) : pos;
        cam.LookAt(lookAt);
    }

    /// <summary>Where the camera may stand on the way from <paramref name="from"/> (on the vehicle) to <paramref name="wanted"/>.</summary>
    private Vector3 OutOfSolids(Vector3 from, Vector3 wanted, float dt)
    {
        var way = wanted - from;
        float dist = way.Length();
        // A scene without physics has no walls to keep out of (and gets no physics world made for it here).
        var world = Runtime?.GetSystem<PhysicsWorld>();
        if (dist < 1e-3f || world == null) return wanted;
        float share = 1f;
        if (world.RayCastSolid(from, way, dist + SolidClearance, SolidMinSize, out var hit))
            share = Math.Clamp((hit.Distance - SolidClearance) / dist, 0.05f, 1f);
        // In at once (never a frame inside the wall), out again gently.
        if (share <= _reach || dt <= 0) _reach = share;
        else _reach += (share - _reach) * (1f - MathF.Exp(-MathF.Max(0, ReturnSharpness) * dt));
        return from + way * _reach;
    }

    private static float DeltaRadians(float a, float b)
    {
        float d = (b - a) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        if (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }
}
