/*
 * Starts the built game as a child process on a private X server and judges it from outside, by
 * exit code, log and files in its data folder. One test sends termination signals through libc and
 * expects a clean exit with a save; the other forces a failure, then starts the game again on the
 * same folder to see the report announced. Each run gets a fresh temporary folder, which is
 * deleted at the end even when an assertion fails.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trovenna.Desktop.Tests;

/// <summary>The real program, told to stop from outside, saves, says so in its log and exits 0.</summary>
public sealed class ProcessEndTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// With a null action the call changes nothing and only writes the current handling into old.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int sigaction(int signal, void* action, void* old);

    // A shell starts background jobs with SIGINT ignored, and a child inherits that (as it should: the
    // game then ignores Ctrl+C too). Only a signal this test process itself takes is tried.
    private static unsafe bool Ignored(int signal)
    {
        // Larger than the Linux sigaction structure, so libc cannot write past it; the handler is
        // read from its first pointer-sized field.
        byte* old = stackalloc byte[256];
        return sigaction(signal, null, old) == 0 && *(nint*)old == 1; // SIG_IGN
    }

    private static string GameProgram => Path.Combine(AppContext.BaseDirectory, "Trovenna");

    [Fact]
    public void Sigterm_sigint_and_sighup_each_end_the_game_with_its_closing_save_and_log_line()
    {
        using var x = new PrivateXServer();
        // ToArray forces the lazy query here, so the games are all started before the first is
        // signalled and their start-up times overlap.
        var runs = new (string name, int number)[] { ("SIGTERM", 15), ("SIGINT", 2), ("SIGHUP", 1) }.Where(s => !Ignored(s.number)).Select(s =>
        {
            string data = Directory.CreateTempSubdirectory("trovenna-signal-").FullName;
            var psi = new ProcessStartInfo(GameProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--data-dir", data, "--scene", "Menu" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = x.Display;
            var p = Process.Start(psi)!;
            // The output is thrown away but must be read: a child blocks once a redirected pipe is
            // full.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return (s.name, s.number, data, p);
        }).ToArray();
        try
        {
            foreach (var (name, number, data, p) in runs)
            {
                string log = Path.Combine(data, "trovenna.log");
                // A signal is sent only after the first frame is logged, so the test covers a
                // running game and not one still starting.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame after"), 60000), $"{name}: the game came up");
                Assert.Equal(0, kill(p.Id, number));
            }
            // Waiting in a second loop lets the games shut down side by side.
            foreach (var (name, _, data, p) in runs)
            {
                Assert.True(p.WaitForExit(30000), $"{name}: the game ended");
                Assert.Equal(0, p.ExitCode);
                string log = File.ReadAllText(Path.Combine(data, "trovenna.log"));
                Assert.Contains($"Trovenna closed after {name}; progress saved", log);
                Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"{name}: the closing save was written");
            }
        }
        finally
        {
            foreach (var (_, _, data, p) in runs)
            {
                // The process has to go before its folder is deleted, and errors are swallowed so
                // that cleanup cannot hide a failed assertion.
                try { if (!p.HasExited) p.Kill(); } catch { }
                try { Directory.Delete(data, true); } catch { }
            }
        }
    }

    private static (int code, string output) RunGame(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(GameProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, or a full pipe could keep the game from ending;
        // err.Result then waits for the end of the error stream.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), "the game ended");
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_failure_the_game_did_not_expect_leaves_a_report_and_the_next_start_names_it()
    {
        using var x = new PrivateXServer();
        string data = Directory.CreateTempSubdirectory("trovenna-crash-").FullName;
        try
        {
            // The failure is asked for in frame 20, well before the 60-frame limit would end the
            // run normally.
            var (code, err) = RunGame(x.Display, "--data-dir", data, "--scene", "Menu", "--frames", "60", "--crash-test", "20");
            Assert.Equal(70, code);
            string report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
            Assert.Contains($"A report was written to {report}", err);
            string text = File.ReadAllText(report);
            Assert.StartsWith("Trovenna " + Trovenna.Desktop.Host.CrashReport.Version + " stopped because of an error", text);
            Assert.Contains("the crash test asked for a failure in frame 20", text);
            Assert.Contains("Trovenna starting; data folder", text); // the last log lines

            (code, _) = RunGame(x.Display, "--data-dir", data, "--scene", "Menu", "--frames", "30");
            Assert.Equal(0, code);
            Assert.Contains($"telling the player about {report}", File.ReadAllText(Path.Combine(data, "trovenna.log")));
            // The pending file is what must be gone after the second start, so a third would not
            // repeat the message.
            Assert.False(File.Exists(Path.Combine(data, Trovenna.Desktop.Host.CrashReport.PendingFileName)), "told once");
        }
        finally { try { Directory.Delete(data, true); } catch { } }
    }
}
