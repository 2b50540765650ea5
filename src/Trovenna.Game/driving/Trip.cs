using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>What a finished trip earned and what it cost, as the result screen shows it.</summary>
public readonly struct TripResult
{
    /// <summary>Ticket earnings (single precision, as fares are).</summary>
    public readonly float Earnings;
    public readonly int Fines;
    public readonly int Expenses;
    /// <summary>Earnings less fines and expenses; may be negative.</summary>
    public readonly float Net;
    /// <summary>Trip time in seconds of game time.</summary>
    public readonly float Seconds;

    public TripResult(float earnings, int fines, int expenses, float seconds)
    {
        Earnings = earnings; Fines = fines; Expenses = expenses; Seconds = seconds;
        Net = earnings - fines - expenses;
    }

    /// <summary>What the trip adds to the company's cash: the net truncated toward zero (−3.7 is −3).</summary>
    public int CashChange => (int)Net;
}

/// <summary>
/// The state of one running trip, with no widget in it: the gear lever's position, health, fines,
/// expenses, boarded passengers, the trip timer, the empty-tank latch, and the money rule that pays the
/// result into the company's cash. Both drives keep one; the driving screen follows it.
/// </summary>
public sealed class Trip
{
    /// <summary>A fine for hitting traffic or for speeding.</summary>
    public const int Fine = 5;
    /// <summary>What a breakdown repair and an empty-tank refuel cost.</summary>
    public const int RepairCost = 25, EmptyTankCost = 25;
    /// <summary>How long a repair or a fill takes, seconds of game time.</summary>
    public const float ServiceSeconds = 10f;
    /// <summary>Rest positions of the gear lever.</summary>
    public const float Drive = 0f, Neutral = 0.5f, Reverse = 1f;

    public float OneHitDamage = 20f;
    /// <summary>Current health; full is <see cref="MaxDamage"/>.</summary>
    public float DamageAmmount = 100f;
    public float MaxDamage = 100f;
    /// <summary>Price of a litre at a fuel station.</summary>
    public float FuelRate = 0.76f;
    public int Penalty;
    public int Expences;
    /// <summary>Passengers who boarded during the drive (paid at the ticket rate on top of the tickets sold).</summary>
    public int PassengersSeated;
    /// <summary>Passengers who left the bus during the drive.</summary>
    public int PassengersLeft;
    /// <summary>Trip time in seconds of game time.</summary>
    public float TimeToComplete;
    /// <summary>Armed while the empty-tank screen may still open.</summary>
    public bool FuelCheck = true;

    /// <summary>The gear lever: 0 drive, 0.5 neutral, 1 reverse (other values move the lever only).</summary>
    public readonly ObservableValue<float> Gear = new(Neutral);

    /// <summary>Raised when the health changed (the screen's health bar follows it).</summary>
    public event Action HealthChanged;

    /// <summary>Health as a fraction of full, for the health bar.</summary>
    public float Health => MaxDamage > 0 ? DamageAmmount / MaxDamage : 0f;

    /// <summary>Takes the current health as full (when the drive starts).</summary>
    public void StartFull() => MaxDamage = DamageAmmount;

    public void AddFine(int amount = Fine) => Penalty += amount;

    public void AddExpense(int amount) => Expences += amount;

    /// <summary>
    /// One counted collision: lowers the health while there is some left. Returns true when the bus had no
    /// health left (the breakdown screen opens; health goes no lower).
    /// </summary>
    public bool TakeHit()
    {
        bool broken = !(DamageAmmount > 0);
        if (!broken) DamageAmmount -= OneHitDamage;
        HealthChanged?.Invoke();
        return broken;
    }

    public void Repaired() { DamageAmmount = MaxDamage; HealthChanged?.Invoke(); }

    /// <summary>Price of filling a tank at a station: the missing litres at <see cref="FuelRate"/>.</summary>
    public float FillPrice(float capacity, float level) => (capacity - level) * FuelRate;

    /// <summary>Advances the trip timer by a frame's game time.</summary>
    public void Tick(float dt) { if (dt > 0 && float.IsFinite(dt)) TimeToComplete += dt; }

    /// <summary>Fires the empty-tank check once: true the first time the tank is found empty while armed.</summary>
    public bool TankRanDry(float level)
    {
        if (!(level <= 0f) || !FuelCheck) return false;
        FuelCheck = false;
        return true;
    }

    /// <summary>The result of a trip that sold <paramref name="tickets"/> at <paramref name="fare"/> and boarded <paramref name="boarded"/> more on the way.</summary>
    public TripResult Result(float fare, int tickets, int boarded) =>
        new(fare * tickets + fare * boarded, Penalty, Expences, TimeToComplete);

    /// <summary>Pays a result into the company's cash and saves the store; returns the new cash.</summary>
    public static int PayOut(in TripResult result)
    {
        DataManager.Cash += result.CashChange;
        DataManager.Save();
        return DataManager.Cash;
    }

    /// <summary>Minutes and seconds of a trip time, minutes with as many digits as they need.</summary>
    public static string FormatTime(string format, float seconds)
    {
        int minutes = (int)(seconds / 60f);
        int secs = (int)seconds - 60 * minutes;
        return string.Format(CultureInfo.InvariantCulture, format, minutes, secs);
    }
}
