using System.Numerics;
using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>
/// The controller of a city drive. Skeleton of its public operations; the drive itself is filled in
/// alongside the city scene.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager instance;

    public bool BusParkedOnBusStop;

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
    public void OnCockpitCameraDrag(Vector2 delta) { }
    public void ResetCockpitDrag() { }
    public void RefuelDialog() { }
}
