using Trovenna.Engine.Physics;

namespace Trovenna.Game.Input;

/// <summary>The stored steering choice (0 buttons, 1 tilt, 2 wheel) as the vehicle's input mode.</summary>
public static class SteeringInput
{
    /// <summary>The input mode of a steering choice, or null for a value that names none.</summary>
    public static VehicleInputMode? ModeFor(int id) => id switch
    {
        0 => VehicleInputMode.Buttons,
        1 => VehicleInputMode.Tilt,
        2 => VehicleInputMode.SteeringWheel,
        _ => null,
    };
}
