using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Timing;
using Trovenna.Game.Fleet;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// The controller of a long route drive. It serves the shared drive components through the same
/// contract and trip model as the city drive, with the long route's own rules: collisions count from
/// the first drive on, the station price is charged when the dialog opens, a repair goes on the fines,
/// passengers board at the departure terminal only, an empty-tank refuel is paid from the cash at once,
/// and the result is paid at the long route's fare. The road, the tolls and the placing of the bus
/// belong to the long route scene.
/// </summary>
public sealed class LongRouteManager : DriveController
{
    public static LongRouteManager instance;

    public List<Node> PassengersGettingOut = new();
    /// <summary>The waiting passengers of the departure terminal, in boarding order.</summary>
    public List<Node> PassengersOnTerminal = new();
    public Node Player;
    public SetupVehicle setupVehicle;
    public LoadingScreen Loading;
    public Node LoadingPanel;

    /// <summary>What an empty-tank refuel takes from the company's cash.</summary>
    public const int EmptyTankPrice = 100;

    public override SetupVehicle BusSetup => setupVehicle;
    protected override string TimerFormat => "Trip time: {0:00}:{1:00}";

    protected override void OnCreated()
    {
        instance = this;
        base.OnCreated();
        Screen.EmptyTank?.Bind(this, RuntimeRefule, null, CloseRefule);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        base.OnDestroyed();
    }

    /// <summary>Takes the bus the scene placed at the departure terminal: neutral, no seated passengers.</summary>
    public void UseBus(Node bus)
    {
        Player = bus;
        setupVehicle = bus?.Get<SetupVehicle>();
        vehicleController = bus?.Get<VehicleController>();
        DriveVehicleEvents.Connect(vehicleController);
        vehicleController?.MakeActive();
        setupVehicle?.ActivatePassengersInBus(0);
        if (vehicleController != null) vehicleController.Neutral = true;
    }

    /// <summary>No speed check on long routes; the empty-tank panel opens whenever the tank runs dry while armed.</summary>
    protected override void TripFrame()
    {
        if (vehicleController != null && Trip.TankRanDry(vehicleController.FuelTank)) FuelEndedDialog();
    }

    // ----- stops, doors and passengers -----

    public override void OnBusStop(bool isTerminal, BusStop bs)
    {
        thisTerminal = isTerminal;
        CurrentBusStop = bs;
        if (isTerminal) isGamePlay = false;
    }

    public override void DoorsOpened()
    {
        if (!BusParkedOnBusStop) return;
        ShowDialog("", false);
        if (thisTerminal) StartRoutine(ExitPassenger(), nameof(ExitPassenger));
        else StartRoutine(EnterPassengers(), nameof(EnterPassengers));
        if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = false;
    }

    public override void DoorClosed()
    {
        if (BusParkedOnBusStop) ShowDialog("Open door for passengers.", true);
        else ShowDialog("", false);
    }

    /// <summary>Boarding at the departure terminal: every waiting passenger, the last one marked.</summary>
    public IEnumerator EnterPassengers()
    {
        var rnd = Runtime.Random;
        var step = setupVehicle?.DoorStep;
        int n = PassengersOnTerminal.Count;
        for (int i = 0; i < n; i++)
        {
            var target = step?.Position ?? Player?.Position ?? default;
            PassengersOnTerminal[i].Get<Passenger>()?.GoToPoint(target, i == n - 1);
            yield return Wait.Seconds(rnd.Range(2f, 3.5f));
        }
    }

    public IEnumerator ExitPassenger() => LeavePassengers(PassengersGettingOut, RouteCompleted);

    public override void ShowLateDialog()
    {
        setupVehicle?.ActivatePassengersInBus(50);
        Schedule(nameof(SwitchBackCamera), 2.3f, SwitchBackCamera);
        CloseDoorsForStop();
    }

    /// <summary>The stop view belongs to the long route scene's cameras; without them the driver gets control back at once.</summary>
    public override void SetBusStopCamera() { }

    public void SwitchBackCamera() => CameraComplete();

    public void CameraComplete()
    {
        if (vehicleController != null) vehicleController.AllowControl = true;
        ReleaseDoors();
    }

    public override void CockpitCameraView(bool isActive) => isCockpitView = isActive;

    // ----- service -----

    /// <summary>The long route books the repair on the fines.</summary>
    protected override void ChargeRepair() => Trip.AddFine(Trip.RepairCost);

    public override void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        // The price shown is charged as soon as the dialog opens, filled or not.
        Trip.AddExpense((int)StationFillPrice);
        Screen?.StationFill?.Open(StationQuestion);
    }

    public override void Refule()
    {
        StartStationFill();
        ChangeGear(Trip.Neutral);
    }

    /// <summary>The tank ran dry: the empty-tank panel, engine off; control and gear stay as they are.</summary>
    public void FuelEndedDialog()
    {
        Screen?.EmptyTank?.Open();
        vehicleController?.KillEngine();
    }

    public void RuntimeRefule()
    {
        RunService(Screen?.EmptyTank, "Filling vehicle fuel tank, please wait.", 0f, RuntimeTankFilled, nameof(RuntimeTankFilled));
        // Paid from the company's cash at once, not on the trip.
        DataManager.Cash -= EmptyTankPrice;
        DataManager.Save();
    }

    public void RuntimeTankFilled()
    {
        Screen?.EmptyTank?.Finish("Tank filled, you can continue your drive.");
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
    }

    /// <summary>Closes the empty-tank panel and arms it again for later in the same drive.</summary>
    public void CloseRefule()
    {
        Screen?.EmptyTank?.Close(backToOffer: true);
        Trip.FuelCheck = true;
    }

    // ----- result, pause, return -----

    public void RouteCompleted() =>
        CompleteTrip(DataManager.TicketRateInLongRoute, DataManager.TicketsSoldInLongRoute, 0, DataManager.LongRouteTourDetail, "Trip completed in: {0:00}:{1:00}", "+ ");

    public void Pause()
    {
        Runtime.Clock.TimeScale = 0f;
        Screen?.Pause?.Show();
        AdsLoader.instance?.PauseMenuAds();
        NotifyPaused();
    }

    public override void Resume()
    {
        Runtime.Clock.TimeScale = 1f;
        Screen?.Pause?.Hide();
    }

    public void BackToMenu()
    {
        Screen?.Pause?.Hide();
        LoadingPanel?.Show();
        if (Loading != null) Loading.LoadLevel("Menu");
        else Runtime.LoadSceneInBackground("Menu");
        AdsLoader.instance?.Pause_HomeAds();
    }

    public override void PauseGame() => Pause();
    public override void Backtomain() => BackToMenu();
}
