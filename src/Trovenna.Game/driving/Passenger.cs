using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;

namespace Trovenna.Game.Driving;

/// <summary>
/// One walking passenger figure. The drive sends it to a point with <see cref="GoToPoint"/>; it walks there at
/// a constant <see cref="WalkSpeed"/>, turning to face the point over a second, and hides itself on arrival.
/// The last boarding passenger of a stop tells the running drive (<see cref="RunningDrive"/>) that boarding is over.
/// </summary>
public sealed class Passenger : Component, IFrameStep
{
    public float WalkSpeed = 1f;
    public PassengerAnimator animator;
    public bool last;

    /// <summary>Raised on every arrival, after the drive has been told (tests, tutorial hooks).</summary>
    public event Action<Passenger> Arrived;

    private Vector3 _target;
    private bool _walking;

    public bool IsWalking => _walking;
    public Vector3 Target => _target;

    protected override void OnCreated() => animator ??= Node.Get<PassengerAnimator>();

    /// <summary>Sets the figure's animation state ("Walk" or "Idle").</summary>
    public void SetAnimation(string state) => animator?.Play(state);

    public void GoToPoint(Vector3 pos, bool isLast)
    {
        last = isLast;
        _target = pos;
        _walking = true;
        SetAnimation(PassengerAnimator.Walk);
        var flat = new Vector2(pos.X - Node.Position.X, pos.Z - Node.Position.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            Node.KillTweens();
            Node.TweenRotation(FacingRotation(flat), 1f).SetEase(Ease.Linear);
        }
        if (flat.LengthSquared() < 1e-6f && MathF.Abs(pos.Y - Node.Position.Y) < 1e-3f) Arrive();
    }

    /// <summary>The rotation that makes a figure (looking along its -Z) face along a ground direction.</summary>
    public static Quaternion FacingRotation(Vector2 dirXZ) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dirXZ.X, -dirXZ.Y));

    public void OnFrame()
    {
        if (!_walking) return;
        float step = WalkSpeed * Clock.DeltaTime;
        if (step <= 0) return;
        var pos = Node.Position;
        var to = _target - pos;
        float dist = to.Length();
        if (dist <= step) { Node.Position = _target; Arrive(); return; }
        Node.Position = pos + to / dist * step;
    }

    private void Arrive()
    {
        _walking = false;
        if (last)
        {
            last = false;
            if (RunningDrive.Of(Runtime) is { } drive) drive.ShowLateDialog();
            else Log.Warning($"{Node.Path}: last passenger arrived but no drive is running");
        }
        SetAnimation(PassengerAnimator.Idle);
        Arrived?.Invoke(this);
        Node.Hide();
    }
}
