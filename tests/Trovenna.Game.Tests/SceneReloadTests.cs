/*
 * Loads the city scene over and over and checks that the managed heap stays level. Two loads run
 * before the first measurement, so what is set up only once is not counted as growth; the eight
 * loads after it must together add less than 4 MB.
 */
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Tests;

[Collection("GameState")]
public sealed class SceneReloadTests
{
    private static double ManagedMb()
    {
        // Repeated because an object with a finalizer is freed only by a collection that comes
        // after its finalizer has run.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true) / (1024.0 * 1024.0);
    }

    [Fact]
    public void Reloading_the_city_drive_keeps_the_managed_heap_flat()
    {
        var store = new MemoryPreferenceStore();
        DataManager.ResetToInitialValues();
        DataManager.Store = store;
        DataManager.CityModeTutorialCompleted = 1;
        DataManager.TicketsSoldInCity = 10;
        GameStatics.ResetInstances();
        var host = new HeadlessHost(new PlatformServices { Prefs = store, Audio = new SilentAudioOutput() });
        TrovennaGame.Register(host.Runtime);
        host.Load("CityGamePlay");
        host.Frames(5);
        host.Load("CityGamePlay");
        host.Frames(5);
        double start = ManagedMb();
        for (int i = 0; i < 8; i++)
        {
            host.Load("CityGamePlay");
            host.Frames(5);
        }
        double end = ManagedMb();
        Assert.True(end - start < 4, $"the managed heap grew from {start:0.0} to {end:0.0} MB over 8 reloads");
    }
}
