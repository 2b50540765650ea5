using Trovenna.Desktop.Host;

/// <summary>A scripted walk through the real window that writes screenshots (for looking at, not timing).</summary>
internal static class ShotWalk
{
    /// <summary>
    /// Runs the window through scripted steps by frame number: a screenshot of the frame (into
    /// <paramref name="folder"/>), then the step's action a few frames later, once the picture is taken.
    /// </summary>
    public static int Run(GameHost host, SortedDictionary<int, (string shot, Action act)> steps, string folder)
    {
        var pending = new Dictionary<int, Action>();
        host.AfterFrame = (runtime, frame) =>
        {
            if (!steps.TryGetValue(frame, out var step)) return;
            if (step.shot != null) host.RequestScreenshot(Path.Combine(folder, step.shot + ".png"));
            if (step.act != null) pending[frame + 3] = step.act;
        };
        host.AfterFrame += (runtime, frame) =>
        {
            if (pending.Remove(frame, out var act)) act();
        };
        return host.Run();
    }
}
