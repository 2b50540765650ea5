using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>The controller of a long route drive: the operations the shared drive components call, filled in with the long route.</summary>
public sealed class LongRouteManager : Component
{
    public static LongRouteManager instance;

    public bool BusParkedOnBusStop;

    protected override void OnCreated() => instance = this;
    protected override void OnDestroyed() { if (instance == this) instance = null; }

    public void ChangeGear(float val) { }
    public void ChangeStartButtonSprite(bool isStarted) { }
    public void ShowDialog(string msg, bool isOpen) { }
    public void OnBusStop(bool isTerminal, BusStop bs) { }
    public void OpenDoors() { }
    public void DoorsOpened() { }
    public void DoorClosed() { }
    public void ShowLateDialog() { }
    public void SetBusStopCamera() { }
    public void HitPenalty() { }
    public void OnBusCollission() { }
    public void CockpitCameraView(bool isActive) { }
    public void RefuelDialog() { }
}
