/*
 * Plays mouse input into a headless game one frame at a time, so that widget tests see the outcome
 * of real frames. The mouse methods take canvas points, convert them to window pixels, set the
 * input state and then run one frame. A press has to be followed by MouseUp, because nothing else
 * here clears the held button.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

/// <summary>A headless game with one canvas and a mouse driven frame by frame.</summary>
internal sealed class UiRig
{
    public readonly HeadlessHost Host;
    public readonly UiCanvas Canvas;

    public UiRig(float width = 1280, float height = 720, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        Input.WindowSize = new Vector2(width, height);
        Canvas = UiBuild.Canvas(Host.Scene, "Canvas");
        Host.Frame();
    }

    public Scene Scene => Host.Scene;
    public Node Root => Canvas.Node;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);
    public InputState Input => Host.Runtime.Platform.Input;

    private void Move(Vector2 canvasPoint) => Input.MousePosition = Canvas.CanvasToWindow(canvasPoint);

    public void MouseDown(Vector2 at) { Move(at); Input.MouseDown = true; Input.MousePressed = true; Host.Frame(); }
    public void MouseMove(Vector2 to) { Move(to); Host.Frame(); }
    public void MouseUp(Vector2 at) { Move(at); Input.MouseDown = false; Input.MouseReleased = true; Host.Frame(); }

    /// <summary>Press, move in <paramref name="steps"/> frames, release.</summary>
    public void DragFrames(Vector2 from, Vector2 to, int steps)
    {
        MouseDown(from);
        // The cast avoids integer division. With 4 steps the points lie at 0.25, 0.5, 0.75 and 1
        // of the way, so the release adds no movement.
        for (int i = 1; i <= steps; i++) MouseMove(Vector2.Lerp(from, to, i / (float)steps));
        MouseUp(to);
    }

    public void Wheel(Vector2 at, float amount) { Move(at); Input.Wheel = amount; Host.Frame(); }
}
