using System.Diagnostics;
using Trovenna.Desktop;
using Trovenna.Desktop.Host;

/// <summary>
/// Loads "CityGamePlay" again and again in the window and reports what the process holds at the
/// start and the end: resident memory, the managed heap after a full collection, and what the
/// renderer keeps on the GPU. A scene change that leaks shows as growth per reload.
/// </summary>
internal static class ReloadBench
{
    private const int FramesPerLoad = 20;
    /// <summary>Reloads before the start figures: the first tear-down and rebuild run code and fill heaps for the first time.</summary>
    private const int WarmUp = 2;
    private static readonly bool CycleRoutes = Environment.GetEnvironmentVariable("TROVENNA_BENCH_ROUTES") == "cycle";

    /// <param name="menuShot">When given, the run ends back in "Menu" and writes a picture of it here (to look at what survived the sweeps).</param>
    public static int Run(Action<string, double, string> figure, int reloads, string menuShot = null)
    {
        reloads = Math.Max(1, reloads);
        var data = Directory.CreateTempSubdirectory("trovenna-bench-reload-").FullName;
        int frames = (reloads + WarmUp + 2) * FramesPerLoad + (menuShot != null ? 120 : 0);
        var options = Options.Parse(["--data-dir", data, "--scene", "CityGamePlay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], out var err)
                      ?? throw new InvalidOperationException(err);
        var host = new GameHost(options, data) { BeforeSceneLoad = () => CityBench.PrepareSave(0) };
        double rssStart = 0, managedStart = 0, loadMs = 0, rssFirst = 0;
        int loads = 0, warm = 0, menuFrame = -1;
        host.AfterFrame = (runtime, frame) =>
        {
            if (menuFrame >= 0)
            {
                if (frame == menuFrame + 90) host.RequestScreenshot(menuShot);
                if (frame >= menuFrame + 92) host.RequestQuit();
                return;
            }
            if (frame % FramesPerLoad != FramesPerLoad - 1) return;
            if (warm < WarmUp)
            {
                if (warm == 0) rssFirst = Measure().rss;
                warm++;
                CityBench.PrepareSave(0);
                runtime.LoadSceneNow("CityGamePlay");
                return;
            }
            if (loads == 0)
            {
                figure("rss_first_load_mb", rssFirst, "MB");
                (rssStart, managedStart) = Measure();
                figure("rss_start_mb", rssStart, "MB");
                figure("managed_start_mb", managedStart, "MB");
                PrintGpu(figure, host, "start");
            }
            if (loads < reloads)
            {
                // TROVENNA_BENCH_ROUTES=cycle drives another route at each load (as a session of many trips does).
                CityBench.PrepareSave(CycleRoutes ? (loads * 7) % 30 : 0);
                var sw = Stopwatch.StartNew();
                runtime.LoadSceneNow("CityGamePlay");
                loadMs += sw.Elapsed.TotalMilliseconds;
                loads++;
                if (CycleRoutes) Console.Error.WriteLine(System.FormattableString.Invariant($"load {loads}: route {((loads - 1) * 7) % 30}, rss {Measure().rss:0.0} MB"));
            }
            else if (menuShot != null)
            {
                runtime.LoadSceneNow("Menu");
                menuFrame = frame;
            }
            else host.RequestQuit();
        };
        host.AfterRun = () =>
        {
            var (rss, managed) = Measure();
            figure("reloads", loads, "");
            figure("scene_load_mean", loadMs / Math.Max(1, loads), "ms");
            figure("rss_end_mb", rss, "MB");
            figure("managed_end_mb", managed, "MB");
            figure("rss_growth_mb", rss - rssStart, "MB");
            figure("rss_growth_per_reload_mb", (rss - rssStart) / Math.Max(1, loads), "MB");
            PrintGpu(figure, host, "end");
        };
        int code = host.Run();
        figure("cores", Environment.ProcessorCount, "");
        Console.WriteLine("done");
        try { Directory.Delete(data, true); } catch { }
        return code;
    }

    private static void PrintGpu(Action<string, double, string> figure, GameHost host, string when)
    {
        var gpu = host.Gpu;
        if (gpu == null) return;
        figure($"gpu_meshes_{when}", gpu.MeshCount, "");
        figure($"gpu_materials_{when}", gpu.MaterialCount, "");
        figure($"gpu_textures_{when}", gpu.TextureCount, "");
        if (host.Audio != null) figure($"audio_clips_{when}", host.Audio.ClipCount, "");
    }

    private static (double rss, double managed) Measure()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        double managed = GC.GetTotalMemory(true) / (1024.0 * 1024.0);
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64 / (1024.0 * 1024.0), managed);
    }
}
