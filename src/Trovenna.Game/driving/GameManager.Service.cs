using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

// Breakdown repair, fuel station fills and the empty-tank refuel of the city drive.
public sealed partial class GameManager
{
    public void RepairVehicle()
    {
        if (RepairingText != null) RepairingText.Text = "Repairing your vehicle, please wait.";
        vehicleController?.KillEngine();
        if (RepairingProgress != null)
        {
            RepairingProgress.KillTweens();
            RepairingProgress.FillAmount = 0f;
            RepairingProgress.TweenFill(1f, 10f).OnComplete(VehicleRepaired);
        }
        else Schedule(nameof(VehicleRepaired), 10f, VehicleRepaired);
        if (Damage != null) { Damage.KillTweens(); Damage.TweenFill(1f, 10f); }
        expences += 25;
        RepairCompleteButton?.Hide();
        DamageDialog?.Hide();
        RepairingDialog?.Show();
    }

    public void VehicleRepaired()
    {
        if (RepairingText != null) RepairingText.Text = "Vehicle fully repaired, you can continue your trip.";
        RepairCompleteButton?.Show();
        DamageAmmount = maxdamage;
    }

    public void CloseRepairingDialog()
    {
        RepairCompleteButton?.Hide();
        DamagedPanel?.Hide();
        DamageDialog?.Show();
        RepairingDialog?.Hide();
    }

    /// <summary>Price of filling the tank at a station, as shown to the driver.</summary>
    public float StationFillPrice => vehicleController == null ? 0f : (vehicleController.FuelCapacity - vehicleController.FuelTank) * FuelRate;

    public void RefuelDialog()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        ChangeGear(0.5f);
        RefuelScreen?.Show();
        RefuelDialogObj?.Show();
        RefuelWait?.Hide();
        if (RefillText != null) RefillText.Text = "Fill tank for " + StationFillPrice.ToString("F2", CultureInfo.InvariantCulture) + "?";
    }

    /// <summary>What the last station fill cost the trip (the shown price, whole units).</summary>
    public int LastStationCharge { get; private set; }

    public void Refule()
    {
        // The driver accepted the price shown: it goes on the trip's expenses, as on the long route.
        LastStationCharge = (int)StationFillPrice;
        expences += LastStationCharge;
        vehicleController?.KillEngine();
        if (RefillCompleteText != null) RefillCompleteText.Text = "Please Wait...";
        FuelCompletedOkButton?.Hide();
        RefuelDialogObj?.Hide();
        RefuelWait?.Show();
        var vc = vehicleController;
        if (FuelDialogFillBar != null)
        {
            FuelDialogFillBar.KillTweens();
            FuelDialogFillBar.FillAmount = vc != null && vc.FuelCapacity > 0 ? vc.FuelTank / vc.FuelCapacity : 0f;
            FuelDialogFillBar.TweenFill(1f, 10f).OnComplete(TankFilled);
        }
        else Schedule(nameof(TankFilled), 10f, TankFilled);
    }

    public void TankFilled()
    {
        FuelCompletedOkButton?.Show();
        if (vehicleController != null) vehicleController.FuelTank = vehicleController.FuelCapacity;
        if (RefillCompleteText != null) RefillCompleteText.Text = "Tank full, Thank you.";
    }

    public void CloseFuelPanel()
    {
        if (vehicleController != null) vehicleController.AllowControl = true;
        RefuelScreen?.Hide();
        RefuelDialogObj?.Hide();
        RefuelWait?.Hide();
    }

    public void ShowRuntimeRefulePanel()
    {
        if (vehicleController != null) { vehicleController.AllowControl = false; vehicleController.Neutral = true; }
        ChangeGear(0.5f);
        FuelPanel?.Show();
        FuelDialog?.Show();
        FillingDialog?.Hide();
        FillingCompleteButton?.Hide();
    }

    public void RunTimeRefule()
    {
        FuelDialog?.Hide();
        FillingDialog?.Show();
        if (FillingWaitText != null) FillingWaitText.Text = "Please wait...";
        expences += 25;
        if (FillingProgress != null)
        {
            FillingProgress.KillTweens();
            FillingProgress.TweenFill(1f, 10f).OnComplete(RealtimeFuelFilled);
        }
        else Schedule(nameof(RealtimeFuelFilled), 10f, RealtimeFuelFilled);
    }

    public void RealtimeFuelFilled()
    {
        if (FillingWaitText != null) FillingWaitText.Text = "Tank filled, you can continue your trip.";
        FillingCompleteButton?.Show();
        if (vehicleController != null)
        {
            vehicleController.FuelTank = vehicleController.FuelCapacity;
            vehicleController.AllowControl = true;
        }
    }

    public void CloseRuntimeFuling()
    {
        FuelPanel?.Hide();
        FuelDialog?.Show();
        FillingDialog?.Hide();
        FillingCompleteButton?.Hide();
    }
}
