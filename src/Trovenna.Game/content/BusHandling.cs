using System.Numerics;
using Trovenna.Engine.Physics;

namespace Trovenna.Game.Content;

/// <summary>
/// How each kind of bus drives: mass and where it sits, engine and gearbox, governor, steering, brakes,
/// springs, and the duty cycle its rated consumption stands for. Figures follow real buses of each kind
/// (a 9 m midibus of about 160 kW, 12 m city buses of about 200 kW, an 18 m articulated pusher, a
/// double-decker, coaches of about 300 kW governed at 100 km/h).
/// </summary>
internal sealed class BusHandling
{
    /// <summary>Empty mass of the bus, kg (for the articulated bus: the front section).</summary>
    public float Mass;
    /// <summary>Height of the centre of mass above the road, m.</summary>
    public float CenterHeight;
    public float AntiRoll = 0.1f, SpringSag = 0.5f;
    public Vector2[] Torque;
    public float[] Gears;
    public float FinalDrive, RedLine = 2300f, Governor;
    public float SteerLock = 54f, SteerSpeed = 30f, SteerReturn = 42f, SteerLateral = 3.5f;
    /// <summary>Full brake, m/s², empty or loaded (the brake valves weigh the load).</summary>
    public float Brake = 6.6f;
    public float IdleLitresPerHour = 1.2f;
    /// <summary>
    /// The city duty cycle the catalogue's consumption stands for, measured with the autopilot on the
    /// city routes: engine work per km for each tonne (kWh; a coach's strong engine is used harder), and
    /// 5 minutes a km with the engine running (stops, lights and traffic included).
    /// </summary>
    public float DutyKWhPerKmPerTonne = 0.26f;
    public const float DutyHoursPerKm = 5f / 60f;
    /// <summary>Articulated: mass of the rear section, kg.</summary>
    public float RearMass;

    /// <summary>Kilograms each passenger on board adds.</summary>
    public const float PassengerMass = 75f;

    private static readonly float[] CityGears = { 3.4f, 1.9f, 1.4f, 1.0f, 0.8f };

    public static BusHandling For(Catalogue.BusKind kind, float length) => kind switch
    {
        Catalogue.BusKind.Midibus => new BusHandling
        {
            Mass = 8000, CenterHeight = 1.0f, Governor = 85,
            Torque = new Vector2[] { new(500, 380), new(900, 600), new(1300, 700), new(1800, 660), new(2300, 520), new(2600, 380) },
            Gears = new[] { 3.5f, 2.0f, 1.4f, 1.0f, 0.8f }, FinalDrive = 5.0f, IdleLitresPerHour = 0.9f, DutyKWhPerKmPerTonne = 0.25f,
        },
        Catalogue.BusKind.Articulated => new BusHandling
        {
            Mass = 10500, RearMass = 7000, CenterHeight = 1.15f, Governor = 80, SteerLock = 48f, SteerSpeed = 26f,
            Torque = new Vector2[] { new(500, 700), new(900, 1150), new(1200, 1300), new(1700, 1260), new(2200, 1000), new(2500, 700) },
            Gears = CityGears, FinalDrive = 5.6f, IdleLitresPerHour = 1.6f, DutyKWhPerKmPerTonne = 0.21f,
        },
        Catalogue.BusKind.DoubleDecker => new BusHandling
        {
            Mass = 13000, CenterHeight = 1.72f, Governor = 80, SteerLateral = 3.0f, DutyKWhPerKmPerTonne = 0.24f,
            Torque = new Vector2[] { new(500, 560), new(900, 880), new(1200, 980), new(1700, 950), new(2200, 780), new(2500, 540) },
            Gears = CityGears, FinalDrive = 5.6f,
        },
        Catalogue.BusKind.Coach => new BusHandling
        {
            Mass = length > 14 ? 15500 : 13500, CenterHeight = 1.35f, Governor = 100, AntiRoll = 0.15f,
            Torque = new Vector2[] { new(500, 900), new(900, 1800), new(1100, 2000), new(1400, 2000), new(1800, 1590), new(2200, 1150), new(2400, 800) },
            Gears = new[] { 4.0f, 2.6f, 1.7f, 1.25f, 1.0f, 0.8f }, FinalDrive = 4.1f, RedLine = 2300f, IdleLitresPerHour = 1.5f, DutyKWhPerKmPerTonne = 0.32f,
        },
        _ => new BusHandling
        {
            Mass = 12000, CenterHeight = 1.15f, Governor = 80,
            Torque = new Vector2[] { new(500, 520), new(900, 820), new(1200, 920), new(1700, 900), new(2200, 740), new(2500, 520) },
            Gears = CityGears, FinalDrive = 5.6f,
        },
    };

    /// <summary>Sets the controller up as this kind of bus drives.</summary>
    public void Apply(VehicleController car)
    {
        car.Mass = Mass;
        car.CenterOfMass = new Vector3(0, CenterHeight, car.CenterOfMass.Z);
        car.AntiRoll = AntiRoll;
        car.SpringSag = SpringSag;
        car.TorqueCurve = Torque;
        car.GearRatios = Gears;
        car.FinalDrive = FinalDrive;
        car.RedLineRpm = RedLine;
        car.UpShiftRpm = RedLine - 250f;
        car.GovernedSpeedKmh = Governor;
        car.MaxSteerAngle = SteerLock;
        car.SteerSpeed = SteerSpeed;
        car.SteerReturnSpeed = SteerReturn;
        car.SteerLateralLimit = SteerLateral;
        car.BrakeDeceleration = Brake;
        car.MaxBrakeForce = (Mass + RearMass) * Brake;
        // A dab gives a service stop's 2 m/s² at once; held a quarter of a second, the full force in 0.3 s more.
        car.BrakeTapShare = 0.3f;
        car.BrakeHoldTime = 0.25f;
        car.BrakeBuildTime = 0.3f;
        car.BrakeReleaseTime = 0.6f;
        car.HandbrakeForce = (Mass + RearMass) * 3f;
        car.IdleFuelLitresPerHour = IdleLitresPerHour;
        car.FuelDutyKWhPerKm = DutyKWhPerKmPerTonne * (Mass + RearMass) / 1000f;
        car.FuelDutyHoursPerKm = DutyHoursPerKm;
    }
}
