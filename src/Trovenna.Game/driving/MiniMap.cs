using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Driving;

/// <summary>
/// The minimap camera: looks straight down from 200 units above the bus, north up, into a 256×256 picture
/// the minimap panel shows. Its view widens with the bus's speed; the zoom buttons step it between
/// <see cref="MinZoom"/> and <see cref="MaxZoom"/>.
/// </summary>
public sealed class MiniMap : Component, ILateFrameStep
{
    public const int TextureSize = 256;
    public const float Height = 200f;
    /// <summary>The render layer of what only the minimap shows (its wide route line, the bus marker).</summary>
    public const int MapLayer = 8;

    public Node Player;
    public float MinZoom = 35f;
    public float MaxZoom = 80f;
    public float Incriment = 5f;
    public ViewCamera mapCamera;
    /// <summary>The bus's speed in km/h (the drive hands in its vehicle controller's speed).</summary>
    public Func<float> controller;
    public float currentZoom;
    /// <summary>Draw only the map layer (the scene gives a flat map picture of its own).</summary>
    public bool MapOnly;

    /// <summary>Optional arrow in the middle of the minimap panel, turned with the bus's heading.</summary>
    public UiRect BusArrow;

    public RenderTarget Target => mapCamera?.Target;

    protected override void OnCreated()
    {
        mapCamera ??= Node.Get<ViewCamera>() ?? Node.Add<ViewCamera>();
        mapCamera.Orthographic = true;
        mapCamera.Near = 1f;
        mapCamera.Far = 400f;
        mapCamera.Depth = -10;
        // The map moves slowly on screen: a third of the frames are enough, and the city need not be drawn twice each frame.
        mapCamera.RenderEvery = 3;
        mapCamera.Target ??= new RenderTarget(TextureSize, TextureSize, "MiniMap");
        currentZoom = MinZoom;
        mapCamera.OrthographicSize = currentZoom;
        // Straight down, with the top of the picture towards -Z (north).
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
    }

    /// <summary>The half-height of the view at a speed: the zoom value plus 20 at 120 km/h.</summary>
    public float ViewHalfHeight(float speedKmh) => currentZoom + speedKmh / 120f * 20f;

    public void OnLateFrame()
    {
        if (mapCamera != null) mapCamera.CullingMask = MapOnly ? 1 << MapLayer : -1;
        if (Player == null) return;
        var p = Player.Position;
        Node.Position = new Vector3(p.X, Height, p.Z);
        float speed = controller?.Invoke() ?? 0f;
        if (!float.IsFinite(speed)) speed = 0;
        mapCamera.OrthographicSize = ViewHalfHeight(MathF.Abs(speed));
        if (BusArrow != null)
        {
            var f = Player.Forward;
            float yaw = MathF.Atan2(f.X, -f.Z); // 0 facing north, positive turning east (clockwise on screen)
            BusArrow.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -yaw);
        }
    }

    public void Zoom(bool isZoomIn)
    {
        if (isZoomIn)
        {
            if (currentZoom < MaxZoom) currentZoom += Incriment;
            if (currentZoom > MaxZoom) currentZoom = MaxZoom;
        }
        else
        {
            if (currentZoom > MinZoom) currentZoom -= Incriment;
            if (currentZoom < MinZoom) currentZoom = MinZoom;
        }
    }
}
