using Trovenna.Engine.Core;
using Trovenna.Game.Menu;
using Trovenna.Game.State;

namespace Trovenna.Game.Driving;

/// <summary>
/// The router of the start-up scene: it reads the save and sends a new player into the guided first drive
/// ("CityGamePlay") and everyone else to the menu. It never leaves the player on the start-up scene: with
/// the drive done it always goes to the menu, and a scene that fails to load gives way to the menu.
/// </summary>
public sealed class Tutorial : Component, IFrameStep
{
    public const string DriveScene = "CityGamePlay", MenuScene = "Menu";

    public LoadingScreen loadingScreen;
    /// <summary>The scene the router chose, once it has chosen.</summary>
    public string Chosen { get; private set; }

    private bool _fellBack;

    protected override void OnCreated() => loadingScreen ??= Node.Scene.FindFirst<LoadingScreen>(true);

    protected override void OnFirstFrame()
    {
        DataManager.Load();
        Settings.ApplyStored(Runtime.Platform);
        InitializeTutorial();
    }

    /// <summary>
    /// The scene a player with these flags starts in: the first drive while neither the whole tutorial nor
    /// the driving tutorial is done, the menu otherwise (also with every flag set).
    /// </summary>
    public static string SceneFor(int tutorialCompleted, int cityModeTutorialCompleted) =>
        tutorialCompleted == 0 && cityModeTutorialCompleted == 0 ? DriveScene : MenuScene;

    public void InitializeTutorial()
    {
        Chosen = SceneFor(DataManager.TutorialCompleted, DataManager.CityModeTutorialCompleted);
        Load(Chosen);
    }

    private void Load(string name)
    {
        if (loadingScreen != null) loadingScreen.LoadLevel(name, Node.Scene.Name);
        else Runtime.LoadSceneInBackground(name);
    }

    /// <summary>A drive that cannot be built must not strand the player: the menu comes instead.</summary>
    public void OnFrame()
    {
        if (_fellBack || Chosen == null || Chosen == MenuScene) return;
        var op = loadingScreen?.operation;
        if (op == null || !op.Failed) return;
        _fellBack = true;
        Log.Warning($"The scene \"{Chosen}\" did not load; going to the menu");
        Chosen = MenuScene;
        Load(MenuScene);
    }
}
