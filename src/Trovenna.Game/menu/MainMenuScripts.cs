using Trovenna.Engine.Core;
using Trovenna.Game.Services;

namespace Trovenna.Game.Menu;

/// <summary>A play button that shows the main-menu ad and then loads the pause scene.</summary>
public sealed class MainMenuScripts : Component
{
    public void MainMenuPlay()
    {
        AdsLoader.instance?.MainMenu_Ads();
        Runtime.LoadSceneInBackground("Pause", showsProgress: false);
    }
}
