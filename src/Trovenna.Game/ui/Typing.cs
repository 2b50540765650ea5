using System.Collections;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.UI;

/// <summary>
/// Types <see cref="message"/> into the text on the same object letter by letter after
/// <see cref="startdelay"/> seconds, pausing <see cref="typingDelay"/> after each step, and can erase it
/// the same way. A caller starts it with <see cref="Typer"/> (or the routines), or the widget types
/// itself in each time it is shown when <see cref="TypeOnEnable"/> is set.
/// </summary>
public sealed class Typing : Component
{
    public string message = "Hello World";
    public UiText textComp;
    public float startdelay = 2f;
    public float typingDelay = 0.01f;
    /// <summary>Type <see cref="message"/> in whenever the widget is shown (after <see cref="startdelay"/>).</summary>
    public bool TypeOnEnable;
    /// <summary>Wait in real time, so the text types over a paused game too.</summary>
    public bool IgnoreTimescale;

    private bool _typing;

    protected override void OnCreated() => textComp = Node.Get<UiText>();

    protected override void OnActivated()
    {
        if (!TypeOnEnable) return;
        if (textComp != null) textComp.Text = ""; // the message appears only as it is typed
        Typer(message, startdelay);
    }

    protected override void OnDeactivated()
    {
        // Hidden half-way: the whole message, never a stump, is there when it is shown again.
        if (_typing && textComp != null) textComp.Text = message ?? "";
        _typing = false;
    }

    /// <summary>Types <paramref name="msg"/> in after <paramref name="startTime"/> seconds; a message still typing gives way.</summary>
    public void Typer(string msg, float startTime)
    {
        message = msg ?? "";
        startdelay = startTime;
        StopRoutine(nameof(TypeIn));
        StopRoutine(nameof(TypeOff));
        if (!IsActive)
        {
            textComp ??= Node?.Get<UiText>();
            // Nothing types on a hidden text: it shows the whole message when it appears.
            if (textComp != null) textComp.Text = message;
            return;
        }
        StartRoutine(TypeIn(), nameof(TypeIn));
    }

    public IEnumerator TypeIn()
    {
        _typing = true;
        if (startdelay > 0) yield return Pause(startdelay);
        string msg = message ?? "";
        for (int i = 0; i <= msg.Length; i++)
        {
            SetText(msg, i);
            yield return Pause(typingDelay);
        }
        _typing = false;
    }

    public IEnumerator TypeOff()
    {
        string msg = message ?? "";
        for (int i = msg.Length; i >= 0; i--)
        {
            SetText(msg, i);
            yield return Pause(typingDelay);
        }
    }

    public IEnumerator clearText()
    {
        yield return Pause(4f);
        Node.Parent?.Hide();
        if (textComp != null) textComp.Text = "";
        StopRoutine(nameof(clearText));
    }

    private void SetText(string msg, int count)
    {
        if (textComp == null) return;
        // A letter pair that makes one character is never cut in half.
        if (count > 0 && count < msg.Length && char.IsHighSurrogate(msg[count - 1])) count++;
        textComp.Text = count >= msg.Length ? msg : msg.Substring(0, count);
    }

    private Wait Pause(float seconds) => IgnoreTimescale ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
}
