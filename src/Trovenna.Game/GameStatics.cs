using Trovenna.Engine.Platform;
using Trovenna.Game.Audio;
using Trovenna.Game.Driving;
using Trovenna.Game.Input;
using Trovenna.Game.Menu;
using Trovenna.Game.Operations;
using Trovenna.Game.Services;
using Trovenna.Game.State;

namespace Trovenna.Game;

/// <summary>
/// Every piece of the game's state that outlives a scene in static fields: the save store's values, the
/// published <c>instance</c> of each singleton component, and the key bindings read from the store. A
/// new run of the game over a store (the program starts once; tests start many runs in one process)
/// begins here, so nothing is left over from the run before. A new static field of the game belongs in
/// this list.
/// </summary>
public static class GameStatics
{
    /// <summary>Starts a run afresh over <paramref name="store"/>: the save store's values back to their first state, no singleton published, key bindings read again.</summary>
    public static void NewRun(IPreferenceStore store)
    {
        DataManager.ResetToInitialValues();
        DataManager.Store = store;
        ResetInstances();
        KeyBindings.Forget();
    }

    /// <summary>Forgets every published singleton (their components belong to scenes that are gone).</summary>
    public static void ResetInstances()
    {
        ScreenManager.instance = null;
        SoundManager.instance = null;
        DialogSystem.instance = null;
        SpendConfirm.instance = null;
        LoadingScreen.instance = null;
        AdsLoader.instance = null;
        AdIds._instance = null;
        OnRewardedComplete.instance = null;
        Shop.instance = null;
        CreateCityRoute.instance = null;
        CreateLongRoute.instance = null;
        DriverScreen.instance = null;
        DriverNotification.instance = null;
        Fleet.Garage.instance = null;
        GameManager.instance = null;
        LongRouteManager.instance = null;
        PassengerDialogs.instance = null;
        RateUs.instance = null;
        CityModeTutorial.instance = null;
        MenuTutorial.instance = null;
    }
}
