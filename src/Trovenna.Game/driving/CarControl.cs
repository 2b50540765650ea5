using Trovenna.Engine.Core;
using Trovenna.Engine.Vehicles;

namespace Trovenna.Game.Driving;

/// <summary>
/// Drives the simple car mover on the same object from the "Horizontal" and "Vertical" input axes (keys
/// and gamepad), every physics step: the vertical axis is both accelerator and foot brake, the
/// horizontal one steers, no handbrake.
/// </summary>
public sealed class CarControl : Component, IFixedStep
{
    public const string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical";

    public SimpleCarMover m_Car;

    protected override void OnCreated()
    {
        m_Car ??= Node.Get<SimpleCarMover>();
        if (m_Car == null) Log.Warning($"CarControl on {Node.Path} has no car mover to drive");
    }

    public void OnFixedStep()
    {
        if (m_Car == null) return;
        var input = Runtime.Platform.Input;
        float h = input.Axis(HorizontalAxis);
        float v = input.Axis(VerticalAxis);
        m_Car.Move(v, v, 0f, h);
    }
}
