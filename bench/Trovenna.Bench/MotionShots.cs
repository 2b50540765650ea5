using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Game.Menu;

/// <summary>
/// Frame strips of the menu's motion, taken at fixed moments of real time after each step: the pulsing
/// create button, the celebration (pop, badge, typed message), the home screen's slide after the wipe,
/// a dialog popping. For looking at, not timing.
/// </summary>
internal static class MotionShots
{
    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-motion-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "100000", "--fps", "60", "--scene", "Menu" }, out var err) ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        // (seconds after start, screenshot name or null, action or null)
        var plan = new List<(double at, string shot, Action act)>
        {
            (1.00, "pulse-a", null), (1.35, "pulse-b", null), (1.70, "pulse-c", null),
            (2.00, null, () => { var cc = ScreenManager.instance.createcompany; cc.CompanyName.Text = "Sunrise Lines"; cc.DriverName.Text = "Mara"; cc.CreateNewCompany(); }),
            (2.12, "celebrate-a", null), (2.30, "celebrate-b", null), (2.90, "type-mid", null), (4.20, "type-done", null),
            (4.50, null, () => ScreenManager.instance.createcompany.CloseCompanyCreated()),
            (4.90, "slide-a", null), (5.05, "slide-b", null), (5.20, "slide-c", null), (5.45, "slide-d", null), (6.40, "home-rest", null),
            (7.00, null, () => DialogSystem.instance.DefaultDialog("Enter a valid company name.", true)),
            (7.07, "dialog-a", null), (7.16, "dialog-b", null), (7.50, "dialog-c", null),
            (8.00, null, () => { }),
        };
        int next = 0;
        double t0 = -1;
        host.AfterFrame = (runtime, frame) =>
        {
            if (ScreenManager.instance == null) return;
            if (t0 < 0) t0 = runtime.Clock.RealTime;
            double t = runtime.Clock.RealTime - t0;
            while (next < plan.Count && t >= plan[next].at)
            {
                var (_, shot, act) = plan[next++];
                if (shot != null) host.RequestScreenshot(Path.Combine(folder, shot + ".png"));
                act?.Invoke();
            }
            if (next >= plan.Count) host.RequestQuit();
        };
        int code = host.Run();
        Console.WriteLine("done");
        return code;
    }
}
