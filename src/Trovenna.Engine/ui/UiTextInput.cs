using System.Text;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Ui;

/// <summary>
/// A one-line text entry. A click gives it the keyboard; typed characters go in at the caret
/// (control characters are dropped, <see cref="MaxLength"/> is respected), Backspace, Delete, Left,
/// Right, Home and End edit and move, Ctrl+V pastes the clipboard (line breaks removed), Enter or
/// Escape or a press elsewhere ends the editing. <see cref="TextView"/> shows the text,
/// <see cref="Placeholder"/> is shown while the text is empty.
/// </summary>
public sealed class UiTextInput : UiControl
{
    private string _text = "";
    private int _maxLength;
    private int _caret;
    public UiText TextView;
    public Node Placeholder;
    public UiActionList<string> OnValueChanged = new();
    public UiActionList<string> OnEndEdit = new();
    /// <summary>Raised when typed or pasted characters were refused because the text is at <see cref="MaxLength"/>.</summary>
    public UiActionList OnLimitReached = new();
    /// <summary>Caret blink half-period in seconds of real time.</summary>
    public float CaretBlinkTime = 0.53f;
    public float CaretWidth = 2f;
    internal double CaretShownAt;

    /// <summary>Has the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Longest text accepted; 0 for no limit. Typing and pasting stop there (see <see cref="OnLimitReached"/>).</summary>
    public int MaxLength
    {
        get => _maxLength;
        set { _maxLength = Math.Max(0, value); if (_maxLength > 0 && _text.Length > _maxLength) SetText(_text, true); }
    }

    /// <summary>Where typing goes in (0 before the first character … Text.Length after the last).</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); BlinkRestart(); }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value = Clean(value ?? "");
        if (_maxLength > 0 && value.Length > _maxLength) value = value[.._maxLength];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(this, _text);
    }

    private static string Clean(string s)
    {
        bool ok = true;
        foreach (var ch in s) if (char.IsControl(ch)) { ok = false; break; }
        if (ok) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextView != null) TextView.Text = _text;
        Placeholder?.SetShown(_text.Length == 0);
    }

    private void BlinkRestart() => CaretShownAt = Runtime?.Clock.RealTime ?? 0;

    /// <summary>The caret is drawn now (focused and in the visible half of its blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            double t = (Runtime?.Clock.RealTime ?? 0) - CaretShownAt;
            return CaretBlinkTime <= 0 || (long)(t / CaretBlinkTime) % 2 == 0;
        }
    }

    // ----- editing -----

    /// <summary>Inserts text at the caret (as typing does).</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        s = Clean(s);
        bool cut = false;
        if (_maxLength > 0)
        {
            int room = Math.Max(0, _maxLength - _text.Length);
            if (s.Length > room) { s = s[..room]; cut = true; }
        }
        if (s.Length > 0)
        {
            var t = _text.Insert(_caret, s);
            _caret += s.Length;
            SetText(t, true);
            BlinkRestart();
        }
        if (cut) OnLimitReached.Invoke(this, "limit action");
    }

    /// <summary>Handles one editing key. Returns whether the key meant something to the input.</summary>
    public bool HandleKey(Key key, bool control)
    {
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0) { int c = _caret - 1; _caret = c; SetText(_text.Remove(c, 1), true); }
                break;
            case Key.Delete:
                if (_caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.V when control:
                Paste();
                break;
            case Key.Enter:
            case Key.Escape:
                UiSystem.Find(Runtime)?.Unfocus(this);
                return true;
            default:
                return false;
        }
        BlinkRestart();
        return true;
    }

    /// <summary>Inserts the clipboard's text at the caret, without line breaks.</summary>
    public void Paste()
    {
        string clip;
        try { clip = Runtime?.Platform.Clipboard?.GetText() ?? ""; }
        catch (Exception e) { Log.Warning($"Clipboard could not be read for {Node?.Path}: {e.Message}"); return; }
        if (string.IsNullOrEmpty(clip)) return;
        Insert(clip.Replace("\r", "").Replace("\n", ""));
    }

    // ----- focus -----

    protected internal override void HandleClick(in UiPointer p) => Focus();

    public void Focus()
    {
        if (!IsActive || !IsInteractableInHierarchy) return;
        UiSystem.Of(Runtime).FocusInput(this);
    }

    internal void Focused()
    {
        IsFocused = true;
        _caret = _text.Length;
        BlinkRestart();
    }

    internal void Unfocused()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(this, _text, "end edit action");
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        IsFocused = false;
        Refresh();
    }
}
