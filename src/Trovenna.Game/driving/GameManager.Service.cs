
namespace Trovenna.Game.Driving;

// Breakdown repair, fuel station fills and the empty-tank refuel of the city drive: what they cost
// and when control is taken and given back. The panels themselves are the driving screen's.
public sealed partial class GameManager
{
    private void BindPanels() => Screen?.EmptyTank?.Bind(this, RunTimeRefule, null, CloseRuntimeFuling);

    protected override void ChargeRepair() => Trip.AddExpense(Trip.RepairCost);

    public override void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        ChangeGear(Trip.Neutral);
        Screen?.StationFill?.Open(StationQuestion);
    }

    /// <summary>What the last station fill cost the trip (the shown price, whole units).</summary>
    public int LastStationCharge { get; private set; }

    public override void Refule()
    {
        // The driver accepted the price shown: it goes on the trip's expenses, as on the long route.
        LastStationCharge = (int)StationFillPrice;
        Trip.AddExpense(LastStationCharge);
        StartStationFill();
    }

    public void ShowRuntimeRefulePanel()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        ChangeGear(Trip.Neutral);
        Screen?.EmptyTank?.Open();
    }

    public void RunTimeRefule()
    {
        Trip.AddExpense(Trip.EmptyTankCost);
        RunService(Screen?.EmptyTank, "Please wait...", null, RealtimeFuelFilled, nameof(RealtimeFuelFilled));
    }

    public void RealtimeFuelFilled()
    {
        Screen?.EmptyTank?.Finish("Tank filled, you can continue your trip.");
        if (vehicleController != null)
        {
            vehicleController.FuelTank = vehicleController.FuelCapacity;
            vehicleController.AllowControl = true;
        }
        // Once per emptying: a tank that runs dry again later offers the refuel again, instead of
        // leaving a bus whose engine cannot start and no way on.
        Trip.FuelCheck = true;
    }

    public void CloseRuntimeFuling() => Screen?.EmptyTank?.Close(backToOffer: true);
}
