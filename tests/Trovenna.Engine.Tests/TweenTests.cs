/*
 * Checks how tweens behave over time by stepping a headless host frame by frame with chosen
 * durations. Setup supplies a scene with one node; the tests then start tweens, advance the host
 * and compare values, completion counts and the number of live tweens. Time moves only through
 * those frame calls, so their order and lengths decide the expected numbers.
 */
using System.Numerics;
using Trovenna.Engine.Core;
using Trovenna.Engine.Tweening;

namespace Trovenna.Engine.Tests;

public class TweenTests
{
    private static (HeadlessHost, Node) Setup()
    {
        // The scene callback assigns n, so the node can be returned beside the host once the
        // zero-length frame has run.
        Node n = null;
        var (host, _) = TestKit.NewScene(s => n = s.CreateNode("n"));
        host.Frame(0);
        return (host, n);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)] [InlineData(Ease.OutBounce)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutSine)]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    [Fact]
    public void Tween_waits_its_delay_then_moves_and_completes_once()
    {
        var (host, n) = Setup();
        int done = 0;
        n.TweenPosition(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        n.LocalPosition = new Vector3(2, 0, 0); // the start value is read when the tween starts moving
        // This frame uses up the delay. The next is half of the 1 s move, so X is 2 + (10 - 2) / 2
        // = 6; the last two overshoot, which must neither pass 10 nor complete twice.
        host.Frame(0.5);
        Assert.Equal(2f, n.Position.X, 3);
        host.Frame(0.5);
        Assert.Equal(6f, n.Position.X, 3);
        host.Frame(0.6);
        Assert.Equal(10f, n.Position.X, 3);
        host.Frame(1);
        Assert.Equal(1, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Fact]
    public void Real_time_tweens_run_while_paused_and_scaled_ones_freeze()
    {
        var (host, n) = Setup();
        float a = 0, b = 0;
        var tw = host.Runtime.Tweens;
        tw.Float(n, () => a, v => a = v, 1, 1).SetEase(Ease.Linear);
        tw.Float(n, () => b, v => b = v, 1, 1).SetEase(Ease.Linear).SetRealTime();
        host.Runtime.Clock.TimeScale = 0;
        host.Frame(0.5);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 3);
    }

    [Fact]
    public void Kill_by_target_with_or_without_completing_and_from_inside_a_completion()
    {
        var (host, n) = Setup();
        var other = host.Scene.CreateNode("other");
        var tw = host.Runtime.Tweens;
        var log = new List<string>();
        n.TweenScale(2f, 1f).OnComplete(() => log.Add("scale"));
        other.TweenLocalPosition(new Vector3(0, 5, 0), 1f).OnComplete(() => log.Add("other"));
        host.Frame(0.25);
        // Completing jumps to the end value and runs the callback; killing without it leaves Y
        // partway and logs nothing.
        Assert.Equal(1, tw.Kill(n, complete: true));
        Assert.Equal(new Vector3(2), n.LocalScale);
        Assert.Equal(new[] { "scale" }, log);
        Assert.Equal(1, tw.Kill(other, complete: false));
        Assert.True(other.LocalPosition.Y is > 0 and < 5);
        host.Frame(1);
        Assert.Equal(new[] { "scale" }, log);

        // A completion that kills every tween (itself included) and starts a new one.
        float x = 0, y = 0;
        tw.Float(n, () => x, v => x = v, 1, 0.1f).OnComplete(() =>
        {
            tw.KillAll(complete: true);
            tw.Float(n, () => y, v => y = v, 1, 0.1f);
        });
        tw.Float(other, () => y, v => y = v, 3, 5f).OnComplete(() => log.Add("y3"));
        // The first tween ends here and its callback forces y to 3, logging "y3", before a new
        // tween takes y to 1.
        host.Frame(0.2);
        Assert.Contains("y3", log);
        Assert.Equal(1, tw.Count);           // only the new one is alive
        host.Frame(0.2);
        Assert.Equal(1f, y, 3);
    }
}
