using System.Globalization;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

// Breakdown repair, fuel station fills and the empty-tank refuel of the city drive: what they cost
// and when control is taken and given back. The panels themselves are the driving screen's.
public sealed partial class GameManager
{
    private void BindPanels()
    {
        Screen?.StationFill?.Bind(this, Refule, CloseFuelPanel, CloseFuelPanel);
        Screen?.Breakdown?.Bind(this, RepairVehicle, null, CloseRepairingDialog);
        Screen?.EmptyTank?.Bind(this, RunTimeRefule, null, CloseRuntimeFuling);
    }

    public void RepairVehicle()
    {
        vehicleController?.KillEngine();
        if (Screen?.Breakdown != null) Screen.Breakdown.StartWait("Repairing your vehicle, please wait.", 0f, Trip.ServiceSeconds, VehicleRepaired, this, nameof(VehicleRepaired));
        else Schedule(nameof(VehicleRepaired), Trip.ServiceSeconds, VehicleRepaired);
        Screen?.FillHealthOver(Trip.ServiceSeconds);
        Trip.AddExpense(Trip.RepairCost);
    }

    public void VehicleRepaired()
    {
        Screen?.Breakdown?.Finish("Vehicle fully repaired, you can continue your trip.");
        Trip.Repaired();
    }

    public void CloseRepairingDialog() => Screen?.Breakdown?.Close(backToOffer: true);

    /// <summary>Price of filling the tank at a station, as shown to the driver.</summary>
    public float StationFillPrice => vehicleController == null ? 0f : Trip.FillPrice(vehicleController.FuelCapacity, vehicleController.FuelTank);

    public void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        ChangeGear(Trip.Neutral);
        Screen?.StationFill?.Open("Fill tank for " + StationFillPrice.ToString("F2", CultureInfo.InvariantCulture) + "?");
    }

    /// <summary>What the last station fill cost the trip (the shown price, whole units).</summary>
    public int LastStationCharge { get; private set; }

    public void Refule()
    {
        // The driver accepted the price shown: it goes on the trip's expenses, as on the long route.
        LastStationCharge = (int)StationFillPrice;
        Trip.AddExpense(LastStationCharge);
        vehicleController?.KillEngine();
        var vc = vehicleController;
        float level = vc != null && vc.FuelCapacity > 0 ? vc.FuelTank / vc.FuelCapacity : 0f;
        if (Screen?.StationFill != null) Screen.StationFill.StartWait("Please Wait...", level, Trip.ServiceSeconds, TankFilled, this, nameof(TankFilled));
        else Schedule(nameof(TankFilled), Trip.ServiceSeconds, TankFilled);
    }

    public void TankFilled()
    {
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
        Screen?.StationFill?.Finish("Tank full, Thank you.");
    }

    public void CloseFuelPanel()
    {
        if (vehicleController != null) vehicleController.AllowControl = true;
        Screen?.StationFill?.Close(backToOffer: false);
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
        if (Screen?.EmptyTank != null) Screen.EmptyTank.StartWait("Please wait...", null, Trip.ServiceSeconds, RealtimeFuelFilled, this, nameof(RealtimeFuelFilled));
        else Schedule(nameof(RealtimeFuelFilled), Trip.ServiceSeconds, RealtimeFuelFilled);
    }

    public void RealtimeFuelFilled()
    {
        Screen?.EmptyTank?.Finish("Tank filled, you can continue your trip.");
        if (vehicleController != null)
        {
            vehicleController.FuelTank = vehicleController.FuelCapacity;
            vehicleController.AllowControl = true;
        }
    }

    public void CloseRuntimeFuling() => Screen?.EmptyTank?.Close(backToOffer: true);
}
