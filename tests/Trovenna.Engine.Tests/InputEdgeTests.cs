using System.Numerics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;

namespace Trovenna.Engine.Tests;

/// <summary>Presses and releases that arrive between frames, played into the frames one change at a time.</summary>
public class InputEdgeTests
{
    [Fact]
    public void A_click_whose_press_and_release_both_came_between_two_frames_presses_then_clicks_the_button_under_it()
    {
        var rig = new UiRig();
        int clicks = 0;
        var button = UiBuild.Button(rig.Root, "Create", UiPlace.Center(200, 80), "Create", onClick: () => clicks++);
        var other = UiBuild.Button(rig.Root, "Other", UiPlace.Center(200, 80, 0, 200), "Other", onClick: () => clicks += 100);
        var at = rig.Canvas.CanvasToWindow(new Vector2(640, 360));
        var edges = new InputEdges();
        edges.Pointer(PointerButton.Left, true, at);
        edges.Pointer(PointerButton.Left, false, at);

        // The pointer has already moved on to the other button when the frame runs.
        void Frame() { rig.Input.MousePosition = rig.Canvas.CanvasToWindow(new Vector2(640, 560)); edges.Apply(rig.Input); rig.Host.Frame(); }
        Frame();
        Assert.True(button.IsPressed, "the first frame shows the button held down");
        Assert.Equal(0, clicks);
        Frame();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);
        Frame();
        Assert.Equal(1, clicks);
        Assert.False(other.IsPressed);
    }

    /// <summary>Each row: the key's edges as they came in one gap between frames (d down, u up), and
    /// what the frames after it show, as down/pressed/released per frame ("D" held, "P" pressed this
    /// frame, "R" released this frame, "-" up and quiet).</summary>
    [Theory]
    [InlineData("", "du", "DP R -")]          // a tap: down for exactly one frame
    [InlineData("", "dudu", "DP R DP R -")]   // a double tap in one gap: two presses
    [InlineData("", "dd", "DP D")]            // a repeated press while held changes nothing
    [InlineData("", "u", "- -")]              // a release of a key never pressed
    [InlineData("d", "ud", "R DP D")]         // let go and pressed again while held
    [InlineData("d", "udu", "R DP R -")]
    public void Key_edges_reach_the_frames_in_order_one_change_per_frame(string before, string gap, string frames)
    {
        var edges = new InputEdges();
        var s = new InputState();
        foreach (char c in before) edges.Key(Key.H, c == 'd');
        if (before.Length > 0) { edges.Apply(s); s.EndFrame(); }
        foreach (char c in gap) edges.Key(Key.H, c == 'd');
        var seen = new List<string>();
        foreach (var _ in frames.Split(' '))
        {
            edges.Apply(s);
            string f = (s.IsDown(Key.H) ? "D" : "") + (s.WasPressed(Key.H) ? "P" : "") + (s.WasReleased(Key.H) ? "R" : "");
            seen.Add(f.Length == 0 ? "-" : f);
            Assert.False(s.IsDown(Key.J) || s.WasPressed(Key.J), "other keys stay quiet");
            s.EndFrame();
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void Buttons_keys_and_gamepad_each_take_their_own_next_change_in_the_same_frame()
    {
        var edges = new InputEdges();
        var s = new InputState();
        edges.Key(Key.C, true); edges.Key(Key.C, false);
        edges.Pad(PadButton.Y, true); edges.Pad(PadButton.Y, false);
        edges.Pointer(PointerButton.Right, true, new Vector2(5, 6)); edges.Pointer(PointerButton.Right, false, new Vector2(5, 6));
        edges.Apply(s);
        Assert.True(s.WasPressed(Key.C) && s.WasPressed(PadButton.Y) && s.RightMousePressed);
        Assert.True(s.IsDown(PadButton.Y) && s.RightMouseDown);
        Assert.Equal(new Vector2(5, 6), s.MousePosition);
        s.EndFrame();
        edges.Apply(s);
        Assert.True(s.WasReleased(Key.C));
        Assert.False(s.WasPressed(PadButton.Y) || s.IsDown(PadButton.Y) || s.RightMouseDown || s.RightMousePressed);
        Assert.Equal(0, edges.Pending);
    }

    [Fact]
    public void A_backlog_is_bounded_and_ends_in_the_last_state()
    {
        var edges = new InputEdges();
        var s = new InputState();
        for (int i = 0; i < 100; i++) { edges.Key(Key.Space, true); edges.Key(Key.Space, false); }
        edges.Key(Key.Space, true);
        Assert.True(edges.Pending <= InputEdges.MaxPending);
        int presses = 0;
        for (int f = 0; f < InputEdges.MaxPending + 2; f++)
        {
            edges.Apply(s);
            if (s.WasPressed(Key.Space)) presses++;
            s.EndFrame();
        }
        Assert.True(s.IsDown(Key.Space), "the key is still held at the end");
        Assert.InRange(presses, 1, InputEdges.MaxPending / 2 + 1);
        Assert.Equal(0, edges.Pending);
    }
}
