using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Engine.Vehicles;

/// <summary>
/// A simple arcade car on flat ground, for test yards and toy cars: <see cref="Move"/> once per fixed
/// step with the driver's inputs. Accelerator 0..1 drives forward; the foot brake, -1..0, brakes while
/// rolling forward and then reverses; the handbrake, 0..1, brakes hard; steering -1..1 turns the front
/// wheels up to <see cref="MaxSteerAngle"/> (a bicycle model over <see cref="WheelBase"/>). Rolling
/// resistance slows a car left alone. With <see cref="YardHalfSize"/> set the car stays inside that
/// square round the origin. No allocation.
/// </summary>
public sealed class SimpleCarMover : Component
{
    public float MaxSpeed = 16f;
    public float MaxReverseSpeed = 5f;
    public float Acceleration = 5f;
    public float BrakeDeceleration = 10f;
    public float HandbrakeDeceleration = 14f;
    public float RollingDeceleration = 1.2f;
    public float MaxSteerAngle = 32f;
    public float WheelBase = 2.6f;
    /// <summary>Half the side of the square the car may drive in (0: anywhere).</summary>
    public float YardHalfSize;

    /// <summary>Metres per second along the car's forward direction (negative in reverse).</summary>
    public float Speed { get; private set; }
    public float Accel { get; private set; }
    public float Footbrake { get; private set; }
    public float Handbrake { get; private set; }
    public float Steering { get; private set; }

    public void Move(float accel, float footbrake, float handbrake, float steering)
    {
        Accel = Clean(accel, 0f, 1f);
        Footbrake = Clean(footbrake, -1f, 0f);
        Handbrake = Clean(handbrake, 0f, 1f);
        Steering = Clean(steering, -1f, 1f);
        float dt = Clock?.FixedDeltaTime ?? 0f;
        if (!(dt > 0) || Node == null) return;

        float v = Speed;
        v += Accel * Acceleration * dt;
        if (Footbrake < 0)
        {
            if (v > 0.05f) v = MathF.Max(0f, v + Footbrake * BrakeDeceleration * dt);
            else v = MathF.Max(-MaxReverseSpeed, v + Footbrake * Acceleration * 0.6f * dt);
        }
        if (Handbrake > 0) v = Towards(v, 0f, Handbrake * HandbrakeDeceleration * dt);
        if (Accel <= 0 && Footbrake >= 0) v = Towards(v, 0f, RollingDeceleration * dt);
        Speed = v = Math.Clamp(v, -MaxReverseSpeed, MaxSpeed);

        // Bicycle model: yaw rate from speed, wheel base and the front wheels' angle.
        float steer = Steering * MaxSteerAngle * MathX.Deg2Rad;
        float yawRate = WheelBase > 0.1f ? v / WheelBase * MathF.Tan(steer) : 0f;
        var rot = Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawRate * dt);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        forward.Y = 0;
        var pos = Node.LocalPosition + (forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Zero) * v * dt;
        if (YardHalfSize > 0)
        {
            var clamped = new Vector3(Math.Clamp(pos.X, -YardHalfSize, YardHalfSize), pos.Y, Math.Clamp(pos.Z, -YardHalfSize, YardHalfSize));
            if (clamped != pos) Speed = 0f; // against the fence
            pos = clamped;
        }
        Node.LocalRotation = rot;
        Node.LocalPosition = pos;
    }

    private static float Clean(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
    private static float Towards(float v, float target, float step) => v > target ? MathF.Max(target, v - step) : MathF.Min(target, v + step);
}
