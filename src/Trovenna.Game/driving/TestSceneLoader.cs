using Trovenna.Engine.Core;
using Trovenna.Game.Menu;
using Trovenna.Game.Services;

namespace Trovenna.Game.Driving;

/// <summary>The buttons of the two test yards: each loads the other through the loading window, with an ad.</summary>
public sealed class TestSceneLoader : Component
{
    public void LoadSecondScene()
    {
        Load("SecondScene", "FirstScene");
        AdsLoader.instance?.MainMenu_Ads();
    }

    public void LoadFirstScene()
    {
        Load("FirstScene", "SecondScene");
        AdsLoader.instance?.GameOver_HomeAds();
    }

    private void Load(string scene, string unload)
    {
        var loader = LoadingScreen.instance;
        if (loader == null) { Log.Warning($"No loading window in this scene to load \"{scene}\" with"); return; }
        loader.LoadLevel(scene, unload);
    }
}
