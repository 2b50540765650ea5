// The running drive, in brief.
//
// Who owns what. A drive scene holds exactly one drive controller: GameManager in the city
// ("CityGamePlay"), LongRouteManager on the long route ("LongRoute"). Both derive from DriveController,
// which holds what they do alike (gear lever, banner, fines, collisions, breakdown repair, station fill,
// leaving passengers, the pay-out) and registers the controller as the runtime's running drive
// (RunningDrive.Of(runtime)) from its creation to its destruction. The given `instance` fields stay for
// the callers that name them; nothing shared reads them. Everything that serves both drives reaches the
// drive through IDrive alone: the bus stops (BusStop), the fuel stations (GasStation), the walking
// passengers (Passenger), the bus's set-up (SetupVehicle: doors opened and closed), the vehicle
// controller's callbacks (DriveVehicleEvents, a component on the bus: engine face, fines, collisions),
// the camera rig's mode changes and the driver's controls (DriveActions).
//
// Behind the controller sits its Trip: gear lever position, health, fines, expenses, boarded passengers,
// the trip timer, the empty-tank latch and the money rule (cash += the net truncated toward zero, then
// save). The Trip holds no widget; the given field names on the controllers (Penalty, expences,
// DamageAmmount, ...) read and write it. The fuel itself is the vehicle controller's tank.
//
// The driving screen is a view. DriveHud builds the widgets once for both drives, including the panels
// both drives show: ServicePanel (the offer-then-wait panel of the breakdown repair, the station fill and
// the empty-tank refuel), ResultPanel (the trip result) and PausePanel. DriveScreen binds the widgets to
// the Trip and the vehicle (gauges, timer, health bar, engine button face, gear lever, info banner). A
// controller decides what happens and tells the screen and its panels; it keeps no widget of its own.
//
// The gear lever is one value, Trip.Gear, owned by the controller: ChangeGear sets it and moves the
// vehicle; the lever on screen and its D/N/R marks follow the value, and a drag of the lever, the gear
// keys and a stop putting the bus in neutral all end in ChangeGear.
//
// One frame of a drive (Component documents the engine's order):
//   1. widgets take the pointer (the on-screen pedals, lever and buttons; clicks fire here);
//   2. input step: DriveControls reads keys, gamepad and the on-screen controls and sets the vehicle's
//      throttle, brake, handbrake and steering, so the physics of this frame uses them;
//   3. fixed steps: the city controller asks for the route line; the physics world steps the bus and the
//      traffic; zones report stops and stations (BusStop, GasStation call the drive);
//   4. frame steps (passengers walk, the bus's set-up turns its needles), timed callbacks (banner
//      slide-out, waiting passengers, camera switch-back), routines (the passenger exchange), tweens
//      (service bars, the stop camera);
//   5. after-frame: the controller advances the trip timer and runs its checks (speed, empty tank), then
//      has the DriveScreen show the frame's state; the camera rig and the minimap follow the bus.

using System.Numerics;
using System.Runtime.CompilerServices;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Game.Fleet;

namespace Trovenna.Game.Driving;

/// <summary>
/// The running drive as the shared drive components see it. <see cref="GameManager"/> (city) and
/// <see cref="LongRouteManager"/> (long route) implement it; find the running one with
/// <see cref="RunningDrive.Of"/>.
/// </summary>
public interface IDrive
{
    /// <summary>The trip's state and money rule.</summary>
    Trip Trip { get; }
    /// <summary>The bus's vehicle controller (null until the bus is placed).</summary>
    VehicleController Vehicle { get; }
    /// <summary>The bus's set-up component (doors, lights, anchors).</summary>
    SetupVehicle BusSetup { get; }
    /// <summary>Set by a stop when the bus has parked; cleared when the camera switches back.</summary>
    bool BusParkedOnBusStop { get; set; }

    /// <summary>Gear lever: 0 drive, 0.5 neutral, 1 reverse; other values move the lever only.</summary>
    void ChangeGear(float val);
    /// <summary>The info banner: slides in with <paramref name="msg"/>, or out when <paramref name="isOpen"/> is false.</summary>
    void ShowDialog(string msg, bool isOpen);
    void ChangeStartButtonSprite(bool isStarted);
    void OpenDoors();
    void DoorsOpened();
    void DoorClosed();
    void OnBusStop(bool isTerminal, BusStop bs);
    void SetBusStopCamera();
    /// <summary>The last boarding passenger of a stop has reached the door step.</summary>
    void ShowLateDialog();
    /// <summary>The bus stands still in a fuel station's zone.</summary>
    void RefuelDialog();
    void HitPenalty();
    void OnBusCollission();
    void CockpitCameraView(bool isActive);
    void OnCockpitCameraDrag(Vector2 delta) { }
    void ResetCockpitDrag() { }
    void SwitchOnHeadLights();
    /// <summary>The parking help page (null when the screen has none).</summary>
    Node ParkingHelp => null;
    /// <summary>Unfreezes the drive and closes the parking help page.</summary>
    void CloseParkingHelp() { }
    /// <summary>"Don't show again": true turns the parking help off for good, false on again; saves.</summary>
    void DontShowParkingHelp(bool status) { }
    void PauseGame();
    void Resume();
    void Backtomain();
}

/// <summary>The drive running in a runtime, if any (one per runtime, so tests can run drives side by side).</summary>
public static class RunningDrive
{
    private sealed class Slot { public IDrive Drive; }
    private static readonly ConditionalWeakTable<GameRuntime, Slot> Slots = new();

    /// <summary>The running drive of <paramref name="runtime"/>, or null when no drive scene runs.</summary>
    public static IDrive Of(GameRuntime runtime) =>
        runtime != null && Slots.TryGetValue(runtime, out var s) ? s.Drive : null;

    /// <summary>Makes <paramref name="drive"/> the running drive (a newer drive replaces an older one).</summary>
    public static void Set(GameRuntime runtime, IDrive drive)
    {
        if (runtime == null) return;
        Slots.GetOrCreateValue(runtime).Drive = drive;
    }

    /// <summary>Forgets <paramref name="drive"/> if it is the running one.</summary>
    public static void Clear(GameRuntime runtime, IDrive drive)
    {
        if (runtime != null && Slots.TryGetValue(runtime, out var s) && ReferenceEquals(s.Drive, drive)) s.Drive = null;
    }
}
