using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Game.Driving;
using Stage = Trovenna.Game.Driving.CityModeTutorial.Stage;

/// <summary>
/// A new player's first start in the window, through the start-up router into the guided first drive: a
/// screenshot of each tutorial step once its text is typed, of the route-arrow page and of the parking help
/// page (for looking at, not timing).
/// </summary>
internal static class TutorialShots
{
    public static int Run(string folder, string[] extra)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-tutorial-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "6000" }.Concat(extra).ToArray(), out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        Stage last = Stage.NotNeeded;
        int since = -1, shots = 0;
        host.AfterFrame = (runtime, frame) =>
        {
            var t = CityModeTutorial.instance;
            if (t == null) return;
            if (t.Current != last) { last = t.Current; since = frame; }
            int age = frame - since;
            if (age == 170)
                host.RequestScreenshot(Path.Combine(folder, $"{++shots:00}-{(last == Stage.Completed ? "ParkingHelp" : last.ToString())}.png"));
            if (age == 210 && last == Stage.Completed) { host.RequestQuit(); return; }
            if (age != 204) return;
            switch (last)
            {
                case Stage.Ignition: t.Ignation(); break;
                case Stage.DriveNow: t.CloseDriveNow(); break;
                case Stage.FreeDrive: t.FollowDirectionHelp(); break;
                case Stage.FollowDirection:
                    t.CloseFollowDirectionHelp();
                    // The parking help page, as the approach to a stop brings it up.
                    runtime.Clock.TimeScale = 0;
                    RunningDrive.Of(runtime)?.ParkingHelp?.Show();
                    break;
            }
        };
        int code = host.Run();
        Console.WriteLine("done");
        return code;
    }
}
