/*
 * Plays the guided tour from a per-frame callback that acts as a small state machine. It first
 * founds a company and presses Continue, then for each tour step waits, requests a picture and
 * clicks the hint's target until the step changes. Progress is kept in locals captured by the
 * callback, and the host is asked to quit after the tour stops running.
 */
using Trovenna.Desktop;
using Trovenna.Desktop.Host;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

/// <summary>
/// A new company's guided menu tour in the window: the company is founded, then each hint is
/// photographed once its bubble is typed and its control tapped, through the real hit test (for looking
/// at, not timing).
/// </summary>
internal static class MenuTourShots
{
    public static int Run(string folder, string[] extra)
    {
        Directory.CreateDirectory(folder);
        var data = Directory.CreateTempSubdirectory("trovenna-tour-").FullName;
        var options = Options.Parse(new[] { "--data-dir", data, "--frames", "12000", "--scene", "Menu" }.Concat(extra).ToArray(), out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data);
        host.BeforeSceneLoad = () => { DataManager.CityModeTutorialCompleted = 1; DataManager.Save(); };
        string last = null;
        // Counts frames within the current step, and keeps counting once the tour is not running,
        // where passing 30 ends the run.
        int since = 0, shots = 0;
        bool started = false;
        host.AfterFrame = (runtime, frame) =>
        {
            var ui = UiSystem.Of(runtime);
            if (!started)
            {
                if (frame == 60)
                {
                    var cc = ScreenManager.instance.createcompany;
                    cc.CompanyName.Text = "Sunrise Lines"; cc.DriverName.Text = "Mara";
                    cc.CreateNewCompany();
                }
                if (frame == 200) { ui.Click(runtime.ActiveScene.Find("Continue", true)); started = true; }
                return;
            }
            var tour = MenuTutorial.instance;
            if (tour == null) return;
            if (!tour.Running) { if (since++ > 30) host.RequestQuit(); return; }
            string step = tour.LastStep ?? "Start";
            if (step != last) { last = step; since = 0; }
            since++;
            var dialog = DialogSystem.instance?.DefaultDialogUI;
            // An open dialog holds back both picture and click; it is closed when the count
            // reaches a multiple of 30.
            if (dialog != null && dialog.IsActive) { if (since % 30 == 0) DialogSystem.instance.CloseDefaultDialog(); return; }
            // The equality gives at most one picture per step, such as 01-Start.png.
            if (since == 90) host.RequestScreenshot(Path.Combine(folder, $"{++shots:00}-{step}.png"));
            // The first click falls on count 100, ten frames after the picture request, then
            // repeats every 20 frames while the step stays the same.
            if (since < 96 || since % 20 != 0) return;
            var hint = tour.Cover.Focused;
            var target = hint?.FindTarget?.Invoke()?.Node;
            // The okay button is used only when no hint is focused.
            if (hint == null && tour.TextOkayButton.IsActive) target = tour.TextOkayButton;
            if (target != null && target.IsActive) ui.Click(target);
        };
        int code = host.Run();
        Console.WriteLine("done");
        return code;
    }
}
