using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

/// <summary>
/// The real city drive, headless, as a fresh run of the program on a founded company with the first
/// drive behind it: bus <paramref name="bus"/> on route <paramref name="route"/>. <paramref name="setup"/>
/// sets more of the save (tickets, the camera, the hour) before the scene is built.
/// </summary>
internal static class RealCity
{
    public static HeadlessHost Start(int bus = 0, int route = 0, Action setup = null, IAudioOutput audio = null, float frameTime = 0, int frames = 3)
    {
        var store = new MemoryPreferenceStore();
        GameStatics.NewRun(store);
        DataManager.CompanyCreated = 1;
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.CitySelectedRoute = route;
        DataManager.SelectedVehicle = bus;
        setup?.Invoke();
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = audio ?? new SilentAudioOutput() });
        if (frameTime > 0) host.FrameTime = frameTime;
        TrovennaGame.Register(host.Runtime);
        host.Load("CityGamePlay");
        host.Frames(frames);
        return host;
    }
}
