using System.Numerics;
using Trovenna.Desktop.Platform;
using Trovenna.Engine.Platform;
using Edge = Trovenna.Desktop.Platform.XRawButtons.Edge;

namespace Trovenna.Desktop.Tests;

/// <summary>Which mouse presses and releases reach the game, from raw X events and raylib's looks.</summary>
public class PointerButtonTests
{
    private static readonly Vector2 At = new(300, 200);
    private static PollView View(bool onWindow = true, bool down = false, bool pressed = false) =>
        new() { OnWindow = onWindow, Position = At, LeftDown = down, LeftPressed = pressed };

    /// <summary>Plays frames and counts what the game's left button did: "P" pressed, "R" released, "-" nothing.</summary>
    private static string Frames(InputEdges edges, int n)
    {
        var s = new InputState();
        var seen = new List<string>();
        for (int i = 0; i < n; i++)
        {
            edges.Apply(s);
            seen.Add(s.MousePressed ? "P" : s.MouseReleased ? "R" : "-");
            s.EndFrame();
        }
        return string.Join(' ', seen);
    }

    [Theory]
    [InlineData(true, "P R -")]    // raw events keep both halves
    [InlineData(false, "- - -")]   // raylib's state after the look shows the button up, as before: the click is lost
    public void A_click_whose_press_and_release_came_in_one_look(bool raw, string frames)
    {
        var edges = new InputEdges();
        var p = new PointerButtons(raw);
        p.AfterPoll(edges, new[] { new Edge(1, true), new Edge(1, false) }, View(), 1.0);
        Assert.Equal(frames, Frames(edges, 3));
    }

    [Fact]
    public void Presses_off_the_window_are_not_the_games_but_a_press_taken_is_always_let_go()
    {
        var edges = new InputEdges();
        var p = new PointerButtons(true);
        p.AfterPoll(edges, new[] { new Edge(1, true), new Edge(1, false), new Edge(3, true) }, View(onWindow: false), 1.0);
        Assert.Equal("- -", Frames(edges, 2));
        p.AfterPoll(edges, new[] { new Edge(3, false), new Edge(2, true), new Edge(4, true) }, View(), 1.1); // middle and wheel: not buttons of the game
        p.AfterPoll(edges, new[] { new Edge(1, true) }, View(), 1.2);
        p.AfterPoll(edges, new[] { new Edge(1, false) }, View(onWindow: false), 1.3); // dragged out before letting go
        Assert.Equal("P R -", Frames(edges, 3));
    }

    [Fact]
    public void When_the_window_gets_clicks_the_raw_events_never_show_it_falls_back_to_the_window_state()
    {
        var edges = new InputEdges();
        var p = new PointerButtons(true);
        // A raw press that comes a moment after the window's own is no mismatch.
        p.AfterPoll(edges, Array.Empty<Edge>(), View(down: true, pressed: true), 1.0);
        p.AfterPoll(edges, new[] { new Edge(1, true) }, View(down: true), 1.1);
        p.AfterPoll(edges, new[] { new Edge(1, false) }, View(), 2.0);
        Assert.True(p.UsesRawEvents);
        Assert.Equal("P R", Frames(edges, 2));

        p.AfterPoll(edges, Array.Empty<Edge>(), View(down: true, pressed: true), 5.0);
        p.AfterPoll(edges, Array.Empty<Edge>(), View(down: true), 5.3);
        Assert.True(p.UsesRawEvents);
        p.AfterPoll(edges, Array.Empty<Edge>(), View(down: true), 5.6);
        Assert.False(p.UsesRawEvents, "no raw press came for the window's press");
        p.AfterPoll(edges, Array.Empty<Edge>(), View(), 5.7);
        Assert.Equal("P R -", Frames(edges, 3));
    }
}
