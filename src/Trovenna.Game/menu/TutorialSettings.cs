using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// The settings screen's tutorial corner: the parking help switch (the same switch as "Don't show again"
/// on the drive's parking help page) and "Replay tutorial", which after a confirmation forgets that the
/// tutorials were done and starts the guided first drive again.
/// </summary>
public sealed class TutorialSettings : Component
{
    public UiToggle ParkingHelpToggle;
    public Node ConfirmPanel;
    /// <summary>The menu's loader (the published one when not set).</summary>
    public LoadingScreen loadingScreen;

    protected override void OnActivated()
    {
        ParkingHelpToggle?.SetIsOnWithoutNotify(DataManager.ParkingHelpTrigger == 1);
        ConfirmPanel?.Hide();
    }

    /// <summary>The switch: on shows the parking help in front of stops, off never; saves.</summary>
    public void ChangeParkingHelp(bool on)
    {
        DataManager.ParkingHelpTrigger = on ? 1 : 0;
        DataManager.Save();
    }

    public void AskReplay() => ConfirmPanel?.Show();
    public void CancelReplay() => ConfirmPanel?.Hide();

    /// <summary>Forgets every tutorial flag, saves, and starts the guided first drive.</summary>
    public void ReplayTutorial()
    {
        ConfirmPanel?.Hide();
        ResetFlags();
        MenuTutorial.RunAgainOnNextEntry();
        DataManager.Save();
        var loader = loadingScreen ?? LoadingScreen.instance;
        if (loader != null) loader.LoadLevel(Driving.Tutorial.DriveScene, Node.Scene.Name);
        else Runtime.LoadSceneInBackground(Driving.Tutorial.DriveScene);
    }

    /// <summary>The flags of the first drive and of the menu tour, back to "not done".</summary>
    public static void ResetFlags()
    {
        DataManager.TutorialCompleted = 0;
        DataManager.CityModeTutorialCompleted = 0;
        DataManager.MenuTutorialCompleted = 0;
        DataManager.LongRouteModeTutorialCompleted = 0;
    }

    /// <summary>Builds the switch (top-left corner at <paramref name="x"/>, <paramref name="y"/>), the replay button at <paramref name="replayPlace"/> and the confirmation on <paramref name="card"/>.</summary>
    public static TutorialSettings Build(Node card, float x, float y, UiPlace replayPlace, UiStyle toggleStyle, UiStyle style, Rgba ink, Rgba accent, Rgba cardColour)
    {
        var t = new TutorialSettings();
        t.ParkingHelpToggle = UiBuild.Toggle(card, "ParkingHelpToggle", UiPlace.At(UiAlign.TopLeft, x, y, 230, 40), "Parking help", true, style: toggleStyle);
        t.ParkingHelpToggle.OnValueChanged.Add(t, (s, on) => s.ChangeParkingHelp(on));
        var replay = UiBuild.Button(card, "ReplayTutorialButton", replayPlace, "Replay tutorial", accent, null, 22, null, style);
        replay.OnClick.Add(t, s => s.AskReplay());

        // The confirmation: a card over the whole screen (on the screen, above its card).
        var shade = UiBuild.Panel(card.Parent ?? card, "ReplayConfirm", UiPlace.Fill, new Rgba(0, 0, 0, 0.55f));
        var box = UiBuild.Panel(shade.Node, "Box", UiPlace.Center(600, 260), cardColour, 22);
        UiBuild.Text(box.Node, "Question", UiPlace.At(UiAlign.Top, 0, 28, 540, 110),
            "Replay the tutorial? The guided first drive starts now, and the menu tour comes again.", 26, ink, UiAlign.Center, wrap: true);
        var yes = UiBuild.Button(box.Node, "YesButton", UiPlace.At(UiAlign.Bottom, -120, -28, 200, 56), "Replay", accent, null, 24, null, style);
        yes.OnClick.Add(t, s => s.ReplayTutorial());
        var no = UiBuild.Button(box.Node, "NoButton", UiPlace.At(UiAlign.Bottom, 120, -28, 200, 56), "Cancel", Rgba.Hex("#8D99AE"), null, 24, null, style);
        no.OnClick.Add(t, s => s.CancelReplay());
        UiDialog.On(shade.Node, yes, no);
        shade.Node.Hide();
        t.ConfirmPanel = shade.Node;
        card.Add(t);
        return t;
    }
}
