using System.Collections;
using Trovenna.Engine.Ui;
using Trovenna.Game.Driving;

namespace Trovenna.Game.Scenes;

/// <summary>
/// The program's first scene: the loading window, already up, and the router that picks the first drive
/// or the menu.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static IEnumerable Build(Engine.Core.Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "StartupCanvas", 30);
        var (panel, loader) = SceneKit.LoadingPanel(scene, canvas.Node);
        panel.Show();
        scene.CreateNode("Tutorial").Add(new Tutorial { loadingScreen = loader });
        yield return 1f;
    }
}
