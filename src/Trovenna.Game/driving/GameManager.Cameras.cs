/*
 * Switches the city drive between chase and cockpit view, flies the camera to a bus stop and back,
 * and redraws the route line. The stop flight runs in order: SetBusStopCamera, then
 * SwitchBackCamera, which passes CameraComplete as the callback that gives the driver control
 * again. DrawPath is a routine that OnFixedStep starts while doCreatePath is set; it turns the
 * agent's corners into points for the road line and the minimap line.
 */
using System.Collections;
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Tweening;
using Trovenna.Game.Audio;

namespace Trovenna.Game.Driving;

// Cameras, cockpit look and the route line of the city drive.
public sealed partial class GameManager
{
    /// <summary>Height of the route line over the road, and of its copy on the minimap.</summary>
    public const float LineHeight = 1f, MapLineHeight = 30f;

    /// <summary>
    /// Null until PlaceBus has set CurrentBusSetup, which is why PlaceBus calls CockpitCameraView
    /// again once the bus exists.
    /// </summary>
    private Node CockpitCameraNode => CurrentBusSetup?.CockpitCamera;
    private Node ChaseRigRoot => CameraRig?.Node ?? ChaseCamera?.Node;

    public override void CockpitCameraView(bool isActive)
    {
        if (isActive)
        {
            // The chase camera is not hidden here; its far plane drops to 0.5, so it draws next to
            // nothing until the other branch restores 300.
            if (ChaseCamera != null) { ChaseCamera.Far = 0.5f; ChaseCamera.Near = 0.15f; }
            ChaseListenerOn = false;
            CockpitCameraNode?.Show();
            CockpitListenerOn = true;
            SoundManager.instance?.ReduceVolume();
            isCockpitView = true;
            Screen?.ShowSpeedometer(false);
        }
        else
        {
            if (ChaseCamera != null) { ChaseCamera.Far = 300f; ChaseCamera.Near = 0.15f; }
            ChaseListenerOn = true;
            CockpitListenerOn = false;
            CockpitCameraNode?.Hide();
            SoundManager.instance?.RestoreVolumes();
            isCockpitView = false;
            Screen?.ShowSpeedometer(true);
        }
    }

    /// <summary>A drag on the cockpit look area: horizontal pixels turn the cockpit camera.</summary>
    public override void OnCockpitCameraDrag(Vector2 delta)
    {
        if (!isCockpitView) return;
        var cam = CockpitCameraNode;
        if (cam == null) return;
        // OrbitY gathers the drag: 100 pixels in a 0.02 s frame at speed 10 add 20, which the next
        // line scales to 0.4.
        OrbitY += delta.X * Runtime.Clock.DeltaTime * CockpitCameraYSpeed;
        cam.LocalRotation = MathX.Euler(0, OrbitY * 0.02f, 0);
    }

    public override void ResetCockpitDrag()
    {
        var cam = CockpitCameraNode;
        if (cam != null) cam.TweenLocalRotation(Quaternion.Identity, 0.5f);
        // Zeroed at once, though the camera takes 0.5 s to swing back, so the next drag counts
        // from straight ahead.
        OrbitY = 0f;
    }

    public override void SetBusStopCamera() =>
        StopCameraFlight.In(BusStopCamera, ChaseCamera, ChaseRigRoot, CurrentBusSetup?.BusStopCamera);

    public void SwitchBackCamera()
    {
        BusParkedOnBusStop = false;
        StopCameraFlight.Back(BusStopCamera, ChaseCamera, ChaseRigRoot, 300f, CameraComplete);
    }

    public void CameraComplete()
    {
        if (ChaseCamera != null) ChaseCamera.Far = 350f;
        BusStopCamera?.Hide();
        if (vehicleController != null) vehicleController.AllowControl = true;
        ReleaseDoors();
    }

    /// <summary>One refresh of the route line towards <paramref name="destination"/>.</summary>
    public IEnumerator DrawPath(Vector3 destination)
    {
        agent.nextPosition = DirectionTargetPos;
        agent.SetDestination(destination);
        yield return Wait.EndOfFrame;
        var corners = agent.corners;
        if (corners.Count < 2) yield return Wait.NextFrame;
        // No yield follows from here on, so overlapping runs cannot mix their points in these
        // shared lists.
        _lineWorld.Clear();
        _lineMap.Clear();
        // Drawing up at the stop, a path from the nose goes round the block: lead straight to the stop instead.
        var start = corners.Count > 0 ? corners[0] : DirectionTargetPos;
        bool straight = corners.Count >= 2 && DrawingUpToStop
            && NextStopDistance.IsDetour(NextStopDistance.Flat(start, destination), NextStopDistance.AlongCorners(start, corners));
        // A straight lead has two points, start and destination; with no corners n is 0 and both
        // lines are emptied.
        int n = straight ? 2 : corners.Count;
        for (int i = 0; i < n; i++)
        {
            var c = straight ? (i == 0 ? start : destination) : corners[i];
            _lineWorld.Add(new Vector3(c.X, LineHeight, c.Z));
            _lineMap.Add(new Vector3(c.X, MapLineHeight, c.Z));
        }
        if (line != null) { line.SetPositionCount(_lineWorld.Count); for (int i = 0; i < _lineWorld.Count; i++) line.SetPosition(i, _lineWorld[i]); }
        if (miniMapLine != null) { miniMapLine.SetPositionCount(_lineMap.Count); for (int i = 0; i < _lineMap.Count; i++) miniMapLine.SetPosition(i, _lineMap[i]); }
        agent.Stop();
    }
}
