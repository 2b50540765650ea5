using Trovenna.Engine.Core;

namespace Trovenna.Game.Driving;

/// <summary>
/// A page that covers the road stops the drive while it is up (time scale 0: the bus, the traffic and every
/// timer stand still) and lets it run on when it closes. The parking help and the tutorial's route-arrow page
/// open and close through here.
/// </summary>
public static class FrozenPage
{
    public static void Open(GameRuntime runtime, Node page)
    {
        if (page == null) return;
        if (runtime != null) runtime.Clock.TimeScale = 0f;
        page.Show();
    }

    public static void Close(GameRuntime runtime, Node page)
    {
        page?.Hide();
        if (runtime != null) runtime.Clock.TimeScale = 1f;
    }
}
