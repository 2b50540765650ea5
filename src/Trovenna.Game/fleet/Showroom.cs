using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Fleet;

/// <summary>
/// The garage's showroom: the bus on show stands on a turntable that turns slowly; dragging across the
/// view turns it by hand, and the turning resumes a moment after. The camera frames each model by its size.
/// Lives on the showroom's root, so nothing of it runs or draws while the garage is closed.
/// </summary>
public sealed class Showroom : Component, IFrameStep
{
    public Garage garage;
    public Node Turntable;
    public Node CameraNode;
    /// <summary>Length and height of each model, by bus index (for framing).</summary>
    public Vector2[] ModelSizes;
    /// <summary>Degrees a second of the slow turn.</summary>
    public float AutoTurnSpeed = 12f;
    /// <summary>Degrees per canvas unit of a drag.</summary>
    public float DragTurn = 0.4f;
    /// <summary>Seconds after a drag before the slow turn resumes.</summary>
    public float ResumeAfter = 2.5f;

    /// <summary>The widget that shows the showroom's picture; the picture follows its size on screen and the 3D quality.</summary>
    public UiRect View;
    public RenderTarget Picture;

    public float Yaw { get; private set; } = -35f;
    /// <summary>The showroom camera's vertical field of view, degrees (for framing).</summary>
    public float FieldOfView = 38f;
    private int _framed = -2;
    private double _lastDrag = double.NegativeInfinity;

    /// <summary>Turns the bus by a drag across the view (canvas units).</summary>
    public void Drag(float dx)
    {
        Yaw += dx * DragTurn;
        _lastDrag = Clock?.RealTime ?? 0;
        ApplyYaw();
    }

    public void OnFrame()
    {
        FitPicture();
        int shown = garage?.ShownVehicle ?? -1;
        if (shown != _framed) Frame(shown);
        double now = Clock.RealTime;
        if (now - _lastDrag > ResumeAfter) Yaw += AutoTurnSpeed * Clock.RealDeltaTime;
        if (Yaw > 360f) Yaw -= 360f; else if (Yaw < -360f) Yaw += 360f;
        ApplyYaw();
    }

    /// <summary>As many pixels as the view covers in the window, times the 3D render scale of the quality setting.</summary>
    private void FitPicture()
    {
        if (Picture == null || View == null) return;
        float scale = (View.Canvas?.Scale ?? 1f) * (Runtime.Platform.Quality?.RenderScale ?? 1f);
        var box = View.Rect;
        var size = new Vector2(box.Width, box.Height) * scale;
        int w = Math.Clamp((int)MathF.Round(size.X), 16, 2048), h = Math.Clamp((int)MathF.Round(size.Y), 16, 2048);
        // a few pixels either way are not worth a new picture
        if (Math.Abs(w - Picture.Width) > 4 || Math.Abs(h - Picture.Height) > 4) { Picture.Width = w; Picture.Height = h; }
    }

    private void ApplyYaw()
    {
        if (Turntable != null) Turntable.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad);
    }

    /// <summary>Puts the camera where the whole of model <paramref name="bus"/> fits the view, turning included.</summary>
    private void Frame(int bus)
    {
        _framed = bus;
        if (CameraNode == null) return;
        var size = ModelSizes != null && bus >= 0 && bus < ModelSizes.Length ? ModelSizes[bus] : new Vector2(12, 3.2f);
        // The turning bus sweeps a circle round its footprint: that circle fits the view's width with room to
        // spare, and the near end, which swings towards the camera, is allowed for.
        float halfLength = size.X * 0.5f, halfWidth = 1.3f;
        float sweep = MathF.Sqrt(halfLength * halfLength + halfWidth * halfWidth);
        float aspect = Picture is { Height: > 0 } p ? p.Width / (float)p.Height : 720f / 472f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad) * aspect;
        float distance = MathF.Max(1.45f * sweep / tanHalf + 0.4f * sweep, MathF.Max(size.Y * 4f, 13f));
        var dir = Vector3.Normalize(new Vector3(0.25f, 0.32f, 1f));
        CameraNode.Position = dir * distance + new Vector3(0, 0.4f, 0);
        // aimed below the middle of the bus, so the bus stands in the upper part of the view, clear of the panels along its foot
        CameraNode.LookAt(new Vector3(0, size.Y * 0.1f - 0.8f, 0));
    }
}

/// <summary>Shows an object while this one is shown and hides it with it (the showroom follows the garage screen).</summary>
public sealed class ShowWith : Component
{
    public Node Target;
    protected override void OnActivated() => Target?.Show();
    protected override void OnDeactivated() => Target?.Hide();
}
