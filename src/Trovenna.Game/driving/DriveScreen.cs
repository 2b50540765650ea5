using Trovenna.Engine.Physics;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// The driving screen as a view of the running trip and the bus: the gear lever and its marks follow
/// <see cref="Trip.Gear"/>, the health bar follows the trip's health, the gauges and the trip timer are
/// refreshed by the drive after every frame, and the banner, the engine button's face and the minimap
/// panel are shown when the drive says so. It holds no rule of its own; the widgets are
/// <see cref="DriveHud"/>'s, built once for both drives.
/// </summary>
public sealed class DriveScreen
{
    public readonly DriveHud Hud;
    /// <summary>How the running trip timer reads (minutes, seconds).</summary>
    public string TimerFormat = "{0:00}:{1:00}";

    private Trip _trip;
    private int _shownSeconds = -1;
    private readonly Action<float> _showGear;
    private readonly Action _showHealth;

    public DriveScreen(DriveHud hud)
    {
        Hud = hud;
        _showGear = v => Hud?.ShowGear(v);
        _showHealth = () => { if (_trip != null && Hud?.Damage != null) Hud.Damage.FillAmount = _trip.Health; };
    }

    public ServicePanel StationFill => Hud?.StationFill;
    public ServicePanel Breakdown => Hud?.Breakdown;
    public ServicePanel EmptyTank => Hud?.EmptyTank;
    public ResultPanel Result => Hud?.Result;
    public PausePanel Pause => Hud?.Pause;

    /// <summary>Follows <paramref name="trip"/> from now on (and stops following the one before).</summary>
    public void Bind(Trip trip)
    {
        if (ReferenceEquals(_trip, trip)) return;
        if (_trip != null) { _trip.Gear.Unbind(_showGear); _trip.HealthChanged -= _showHealth; }
        _trip = trip;
        _shownSeconds = -1;
        if (trip == null) return;
        trip.Gear.Bind(_showGear);
        trip.HealthChanged += _showHealth;
        _showHealth();
    }

    /// <summary>The frame's read-outs: speed, fuel and (while the trip runs) the timer, written when its seconds change.</summary>
    public void Refresh(VehicleController vehicle, bool timerRunning)
    {
        var hud = Hud;
        if (hud == null) return;
        if (vehicle != null && hud.SpeedText != null)
        {
            hud.SetSpeed(vehicle.SpeedKmh);
            hud.SetFuel(vehicle.FuelCapacity > 0 ? vehicle.FuelTank / vehicle.FuelCapacity : 0f);
        }
        if (!timerRunning || _trip == null || hud.TripDurationText == null) return;
        // The text changes once a second; writing it only then keeps the frame free of new strings.
        int whole = (int)_trip.TimeToComplete;
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        hud.TripDurationText.Text = Trip.FormatTime(TimerFormat, _trip.TimeToComplete);
    }

    private string _shownStop, _shownRoute;
    private int _shownIndex = -1, _shownCount = -1, _shownDistance = -1, _shownOnBoard = -1;
    private string _shownStatus;
    private const int AtTheStop = -2;

    /// <summary>
    /// The trip at a glance: the next stop (<paramref name="index"/> of <paramref name="count"/>) and how far
    /// it is along the route line (shown to 10 m), or "At" the stop while the bus stands parked there (the
    /// route line then leads nowhere useful: from the bay it can run round the block back to the stop), the
    /// route and how many passengers are on board. Texts are written only when something shown changes.
    /// </summary>
    /// <param name="status">What the bus still needs in the bay, shown in place of the distance (null: the distance).</param>
    public void ShowTripInfo(string route, string stop, int index, int count, float meters, int onBoard, bool atStop = false, string status = null)
    {
        var hud = Hud;
        if (hud?.TripInfo == null) return;
        if (!hud.TripInfo.Shown) hud.TripInfo.Show();
        int distance = atStop ? AtTheStop : float.IsFinite(meters) ? (int)MathF.Round(MathF.Max(0, meters) / 10f) * 10 : 0;
        bool line = route != _shownRoute || onBoard != _shownOnBoard || index != _shownIndex || count != _shownCount;
        if (stop != _shownStop || index != _shownIndex || count != _shownCount || distance != _shownDistance || status != _shownStatus)
        {
            _shownStop = stop; _shownIndex = index; _shownCount = count; _shownDistance = distance; _shownStatus = status;
            string far = status ?? (distance >= 1000 ? (distance / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km" : distance + " m");
            if (hud.NextStopText != null) hud.NextStopText.Text = atStop ? $"At {stop}" : $"Next: {stop} · {far}";
        }
        if (line)
        {
            _shownRoute = route; _shownOnBoard = onBoard;
            if (hud.TripLineText != null) FitTripLine(hud.TripLineText, route, index, count, onBoard);
        }
    }

    public void HideTripInfo() => Hud?.TripInfo?.Hide();

    /// <summary>
    /// The trip line in the longest form that fits its box at the window's size: in full, then with the stop
    /// count short, then with the route's name cut short (an ellipsis at its end). Run when the line changes.
    /// </summary>
    public static void FitTripLine(UiText line, string route, int index, int count, int onBoard)
    {
        route ??= "";
        line.Text = $"{route} · stop {index} of {count} · {onBoard} on board";
        if (!line.Overflows) return;
        string tail = $" · {index}/{count} · {onBoard} on board";
        line.Text = route + tail;
        for (int keep = route.Length - 1; line.Overflows && keep > 0; keep--)
            line.Text = route[..keep].TrimEnd() + "…" + tail;
    }

    /// <summary>The speed dial on or off (off in the cockpit view: the dashboard's own needles show the speed there).</summary>
    public void ShowSpeedometer(bool on)
    {
        var dial = Hud?.Speedometer;
        if (dial == null) return;
        if (on) dial.Show(); else dial.Hide();
    }

    /// <summary>Lets the health bar run up to full over <paramref name="seconds"/> (a repair in progress).</summary>
    public void FillHealthOver(float seconds)
    {
        var bar = Hud?.Damage;
        if (bar == null) return;
        bar.KillTweens();
        bar.TweenFill(1f, seconds);
    }

    public void ShowEngineRunning(bool isStarted)
    {
        var b = Hud?.StartKillEngineButton;
        if (b != null) b.Picture = isStarted ? Hud.KillEngineSprite : Hud.StartEngineSprite;
    }

    /// <summary>Slides the info banner in with <paramref name="msg"/> (the drive times its slide-out).</summary>
    public void ShowBanner(string msg)
    {
        if (Hud == null) return;
        Hud.InfoDialog?.Show();
        if (Hud.InfoDialogText != null) Hud.InfoDialogText.Text = msg ?? "";
        Hud.InfoDialogAnimator?.Play(BannerAnimator.In);
    }

    public void HideBanner() => Hud?.InfoDialogAnimator?.Play(BannerAnimator.Out);

    public void EnableDoorButton() { if (Hud?.DoorButton != null) Hud.DoorButton.Interactable = true; }

    /// <summary>Shows the minimap panel with the picture of <paramref name="map"/>.</summary>
    public void ShowMiniMap(MiniMap map)
    {
        if (Hud == null) return;
        // The map camera makes its picture once it exists; hand it to the panel.
        if (Hud.MiniMapImage != null && map != null) Hud.MiniMapImage.RenderTarget = map.Target;
        Hud.MiniMapObjects?.Show();
    }
}
