using System.Collections;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.Content;

namespace Trovenna.Game.UI;

/// <summary>
/// Tells the player, on every screen, what the game could not do for them: a thin strip along the top
/// while progress is not being kept (a full disk, a read-only save or folder), gone again once a save
/// gets through. When the game was started on a data folder it cannot write at all, the first screen
/// asks first: play without saving, or quit. After the game stopped on an error, the first screen of the
/// next start says where its report is.
/// </summary>
public sealed class SystemNotices : Component, ILateFrameStep
{
    public const string PlayWithoutSaving = "Play without saving";
    public const string QuitGame = "Quit";
    public const string CrashTitle = "Trovenna stopped because of an error last time.";

    public UiText Strip;
    public Node StripNode;
    public Node ChoiceNode;
    public UiText ChoiceText;
    public Node CrashNode;
    public UiText CrashText;
    private string _shown;
    private float _heldTimeScale = 1;

    /// <summary>Adds the notice on a canvas of its own above everything else of <paramref name="scene"/>.</summary>
    public static SystemNotices AddTo(Scene scene)
    {
        var canvas = UiBuild.Canvas(scene, "SystemNoticesCanvas", sortOrder: 30000);
        var strip = UiBuild.Panel(canvas.Node, "SaveProblemStrip", UiPlace.TopBar(26), new Rgba(0.55f, 0.12f, 0.1f, 0.92f));
        strip.BlocksInput = false;
        var text = UiBuild.Text(strip.Node, "Text", UiPlace.Stretch(2), "", 18, MenuArt.Card);
        text.BlocksInput = false;
        strip.Node.Hide();

        var choice = UiBuild.Panel(canvas.Node, "DataFolderChoice", UiPlace.Fill, new Rgba(0, 0, 0, 0.6f));
        var card = UiBuild.Panel(choice.Node, "Card", UiPlace.Center(760, 300), MenuArt.Card, 18);
        var message = UiBuild.Text(card.Node, "Message", UiPlace.Edges(30, 24, 30, 110), "", 24, MenuArt.Ink, wrap: true);
        var notice = canvas.Node.Add<SystemNotices>();
        var play = UiBuild.Button(card.Node, "PlayWithoutSaving", UiPlace.At(UiAlign.Bottom, -150, -28, 300, 64), PlayWithoutSaving, MenuArt.Teal, notice.ChoosePlay, 24);
        UiBuild.Button(card.Node, "Quit", UiPlace.At(UiAlign.Bottom, 190, -28, 200, 64), QuitGame, MenuArt.Coral, notice.ChooseQuit, 24);
        // Enter and Esc both go on without saving; quitting takes a click on Quit.
        UiDialog.On(choice.Node, play).EscapeAnswersDefault = true;
        choice.Node.Hide();

        var crash = UiBuild.Panel(canvas.Node, "CrashReportNotice", UiPlace.Fill, new Rgba(0, 0, 0, 0.6f));
        var crashCard = UiBuild.Panel(crash.Node, "Card", UiPlace.Center(820, 300), MenuArt.Card, 18);
        var crashText = UiBuild.Text(crashCard.Node, "Message", UiPlace.Edges(30, 24, 30, 110), "", 22, MenuArt.Ink, wrap: true);
        var ok = UiBuild.Button(crashCard.Node, "OK", UiPlace.At(UiAlign.Bottom, 0, -28, 220, 64), "OK", MenuArt.Teal, notice.CloseCrashReport, 24);
        UiDialog.On(crash.Node, ok, ok);
        crash.Node.Hide();
        notice.CrashNode = crash.Node; notice.CrashText = crashText;

        notice.Strip = text; notice.StripNode = strip.Node;
        notice.ChoiceNode = choice.Node; notice.ChoiceText = message;
        return notice;
    }

    /// <summary>Every scene <paramref name="builder"/> makes carries the notice.</summary>
    public static BuildScene Around(BuildScene builder) => scene => WithNotice(builder, scene);

    private static IEnumerable WithNotice(BuildScene builder, Scene scene)
    {
        foreach (var step in builder(scene)) yield return step;
        AddTo(scene);
    }

    public void OnLateFrame()
    {
        var platform = Runtime?.Platform;
        if (platform == null) return;
        if (platform.LastCrashReport != null)
        {
            if (!CrashNode.IsActive)
            {
                CrashText.Text = CrashTitle + "\nA report was written to " + platform.LastCrashReport
                    + "\nSend it to us if it keeps happening.";
                CrashNode.Show();
            }
        }
        else if (CrashNode.IsActive) CrashNode.Hide();
        if (platform.DataFolderProblem != null && !platform.DataFolderProblemAnswered)
        {
            if (!ChoiceNode.IsActive)
            {
                ChoiceText.Text = platform.DataFolderProblem + "\nYou can play on, but nothing you do will be kept.";
                ChoiceNode.Show();
                // Nothing moves under the question.
                _heldTimeScale = Runtime.Clock.TimeScale;
                Runtime.Clock.TimeScale = 0;
            }
            return;
        }
        if (ChoiceNode.IsActive) ChoiceNode.Hide();
        string problem = platform.Prefs.SaveProblem;
        if (problem == _shown) return;
        _shown = problem;
        if (problem == null) { StripNode.Hide(); return; }
        Strip.Text = "Progress is not being saved: " + problem + ".";
        StripNode.Show();
    }

    public void ChoosePlay()
    {
        if (Runtime == null) return;
        Runtime.Platform.DataFolderProblemAnswered = true;
        if (ChoiceNode.IsActive) Runtime.Clock.TimeScale = _heldTimeScale;
        ChoiceNode.Hide();
    }

    public void ChooseQuit() => Runtime?.RequestQuit();

    public void CloseCrashReport()
    {
        if (Runtime != null) Runtime.Platform.LastCrashReport = null;
        CrashNode.Hide();
    }
}
