using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Input;

/// <summary>The driving actions a player can bind to keys and gamepad inputs.</summary>
public enum KeyAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Engine, Gear1, Gear2, Gear3, Camera, HeadLights, Doors, Pause, Horn }

/// <summary>
/// A gamepad input a driving action can be bound to: a button, a trigger or one direction of the left
/// stick. Triggers and stick directions give a value 0..1; buttons 0 or 1.
/// </summary>
public enum PadInput
{
    None,
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick,
    LeftTrigger, RightTrigger, LeftStickLeft, LeftStickRight,
}

/// <summary>Which binding of an action: the main key, the second key or the gamepad input.</summary>
public enum BindingSlot { Key, AltKey, Pad }

/// <summary>
/// The player's key and gamepad bindings of the driving actions, kept in the preference store under
/// "Bind_" + action name (main key), "Bind_" + action name + "_Alt" (second key) and
/// "Bind_" + action name + "_Pad" (gamepad), each the name of the key or input as text.
/// The bindings load themselves from <see cref="DataManager.Store"/> on first use (and again when the
/// store is replaced); every change is written at once.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "Bind_";
    public const int ActionCount = 14;

    public static readonly KeyAction[] Actions = (KeyAction[])Enum.GetValues(typeof(KeyAction));

    /// <summary>What the settings screen shows for each action.</summary>
    public static readonly string[] Titles =
    {
        "Throttle", "Brake", "Steer left", "Steer right", "Handbrake", "Engine on/off",
        "Gear D (drive)", "Gear N (neutral)", "Gear R (reverse)", "Camera", "Head lights", "Doors", "Pause", "Horn",
    };

    private static readonly Key[] DefaultKeys =
    { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.E, Key.D1, Key.D2, Key.D3, Key.C, Key.H, Key.O, Key.P, Key.N };
    private static readonly Key[] DefaultAltKeys =
    { Key.Up, Key.Down, Key.Left, Key.Right, Key.None, Key.None, Key.None, Key.None, Key.None, Key.None, Key.None, Key.None, Key.Escape, Key.None };
    private static readonly PadInput[] DefaultPads =
    {
        PadInput.RightTrigger, PadInput.LeftTrigger, PadInput.LeftStickLeft, PadInput.LeftStickRight, PadInput.A, PadInput.B,
        PadInput.None, PadInput.None, PadInput.None, PadInput.Y, PadInput.DpadUp, PadInput.X, PadInput.Start, PadInput.LeftStick,
    };

    private static readonly Key[] _keys = new Key[ActionCount];
    private static readonly Key[] _altKeys = new Key[ActionCount];
    private static readonly PadInput[] _pads = new PadInput[ActionCount];
    private static IPreferenceStore _loadedFrom;

    /// <summary>Keys the window keeps for itself (full screen, screenshot); they cannot be bound.</summary>
    public static bool IsReserved(Key k) => k is Key.F11 or Key.F12;

    /// <summary>Actions held down (pedals, steering, handbrake) take triggers and stick directions;
    /// the others act once per press and take gamepad buttons only.</summary>
    public static bool IsHeld(KeyAction a) => a <= KeyAction.Handbrake;

    public static string Name(KeyAction a) => a.ToString();
    public static string Title(KeyAction a) => (uint)a < (uint)Titles.Length ? Titles[(int)a] : a.ToString();

    public static string StoreKey(KeyAction a, BindingSlot slot) => slot switch
    {
        BindingSlot.AltKey => KeyPrefix + Name(a) + "_Alt",
        BindingSlot.Pad => KeyPrefix + Name(a) + "_Pad",
        _ => KeyPrefix + Name(a),
    };

    public static Key DefaultKey(KeyAction a) => DefaultKeys[(int)a];
    public static Key DefaultAltKey(KeyAction a) => DefaultAltKeys[(int)a];
    public static PadInput DefaultPad(KeyAction a) => DefaultPads[(int)a];

    // ----- reading -----

    /// <summary>The main key of an action (<see cref="Key.None"/> when unbound).</summary>
    public static Key For(KeyAction a) { EnsureLoaded(); return Valid(a) ? _keys[(int)a] : Key.None; }

    /// <summary>The second key of an action (<see cref="Key.None"/> when unbound).</summary>
    public static Key AltFor(KeyAction a) { EnsureLoaded(); return Valid(a) ? _altKeys[(int)a] : Key.None; }

    /// <summary>The gamepad input of an action (<see cref="PadInput.None"/> when unbound).</summary>
    public static PadInput PadFor(KeyAction a) { EnsureLoaded(); return Valid(a) ? _pads[(int)a] : PadInput.None; }

    /// <summary>The main key of the action with this name; <see cref="Key.None"/> for a name that is no action.</summary>
    public static Key For(string action) =>
        Enum.TryParse<KeyAction>(action, out var a) && Valid(a) ? For(a) : Key.None;

    /// <summary>How far the action is pressed, 0..1: 1 while one of its keys is down, else its gamepad value.</summary>
    public static float Value(KeyAction a, InputState input)
    {
        if (input == null || !Valid(a)) return 0f;
        EnsureLoaded();
        int i = (int)a;
        if (Down(input, _keys[i]) || Down(input, _altKeys[i])) return 1f;
        return input.GamepadPresent ? PadValue(_pads[i], input) : 0f;
    }

    /// <summary>Whether the action is held (a key down, or its gamepad input past half way).</summary>
    public static bool IsDown(KeyAction a, InputState input) => Value(a, input) >= 0.5f;

    /// <summary>Whether one of the action's keys or its gamepad button went down this frame.</summary>
    public static bool WasPressed(KeyAction a, InputState input)
    {
        if (input == null || !Valid(a)) return false;
        EnsureLoaded();
        int i = (int)a;
        if (Pressed(input, _keys[i]) || Pressed(input, _altKeys[i])) return true;
        return input.GamepadPresent && ToButton(_pads[i]) is PadButton b && input.WasPressed(b);
    }

    public static float PadValue(PadInput p, InputState input)
    {
        float v = p switch
        {
            PadInput.LeftTrigger => input.Axis(PadAxis.LeftTrigger),
            PadInput.RightTrigger => input.Axis(PadAxis.RightTrigger),
            PadInput.LeftStickLeft => -input.Axis(PadAxis.LeftX),
            PadInput.LeftStickRight => input.Axis(PadAxis.LeftX),
            _ => ToButton(p) is PadButton b && input.IsDown(b) ? 1f : 0f,
        };
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    /// <summary>The gamepad button of a binding, or null for triggers, stick directions and none.</summary>
    public static PadButton? ToButton(PadInput p) =>
        p >= PadInput.A && p <= PadInput.RightStick ? (PadButton)(p - PadInput.A) : null;

    public static PadInput FromButton(PadButton b) => PadInput.A + (int)b;

    private static bool Down(InputState s, Key k) => k > Key.None && k < Key.Count && s.IsDown(k);
    private static bool Pressed(InputState s, Key k) => k > Key.None && k < Key.Count && s.WasPressed(k);
    private static bool Valid(KeyAction a) => (uint)a < ActionCount;

    /// <summary>Short text of a key for the settings screen.</summary>
    public static string KeyText(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(),
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Backspace => "Backspace",
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt",
        Key.Minus => "-", Key.Equal => "=",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        _ => k.ToString(),
    };

    /// <summary>Short text of a gamepad input for the settings screen.</summary>
    public static string PadText(PadInput p) => p switch
    {
        PadInput.None => "—",
        PadInput.LeftBumper => "LB", PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT", PadInput.RightTrigger => "RT",
        PadInput.DpadUp => "D-pad up", PadInput.DpadDown => "D-pad down",
        PadInput.DpadLeft => "D-pad left", PadInput.DpadRight => "D-pad right",
        PadInput.LeftStick => "L stick press", PadInput.RightStick => "R stick press",
        PadInput.LeftStickLeft => "L stick left", PadInput.LeftStickRight => "L stick right",
        _ => p.ToString(),
    };

    /// <summary>Text of one binding of an action.</summary>
    public static string Text(KeyAction a, BindingSlot slot) => slot switch
    {
        BindingSlot.AltKey => KeyText(AltFor(a)),
        BindingSlot.Pad => PadText(PadFor(a)),
        _ => KeyText(For(a)),
    };

    // ----- loading and saving -----

    private static void EnsureLoaded()
    {
        if (!ReferenceEquals(_loadedFrom, DataManager.Store)) Load();
    }

    /// <summary>Forgets the bindings read so far; the next use reads them from the store again.</summary>
    public static void Forget() => _loadedFrom = null;

    /// <summary>Reads every binding from <see cref="DataManager.Store"/>; a missing one is the default, a
    /// stored text that names no key or input falls back to the default with a log line.</summary>
    public static void Load() => Load(DataManager.Store);

    public static void Load(IPreferenceStore store)
    {
        _loadedFrom = store;
        foreach (var a in Actions)
        {
            int i = (int)a;
            _keys[i] = ReadKey(store, StoreKey(a, BindingSlot.Key), DefaultKeys[i]);
            _altKeys[i] = ReadKey(store, StoreKey(a, BindingSlot.AltKey), DefaultAltKeys[i]);
            _pads[i] = ReadPad(store, StoreKey(a, BindingSlot.Pad), DefaultPads[i], a);
        }
    }

    private static Key ReadKey(IPreferenceStore store, string key, Key fallback)
    {
        if (store == null || !store.HasKey(key)) return fallback;
        string text = store.GetString(key, "");
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Key.Count && !IsReserved(k)
            && !int.TryParse(text, out _))
            return k;
        Log.Warning($"Key binding {key} = \"{text}\" names no usable key; using {fallback}");
        return fallback;
    }

    private static PadInput ReadPad(IPreferenceStore store, string key, PadInput fallback, KeyAction a)
    {
        if (store == null || !store.HasKey(key)) return fallback;
        string text = store.GetString(key, "");
        if (Enum.TryParse<PadInput>(text, ignoreCase: false, out var p) && Enum.IsDefined(p) && !int.TryParse(text, out _)
            && (IsHeld(a) || p == PadInput.None || ToButton(p) != null))
            return p;
        Log.Warning($"Gamepad binding {key} = \"{text}\" names no usable input; using {fallback}");
        return fallback;
    }

    /// <summary>Writes every binding to <see cref="DataManager.Store"/>.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var store = DataManager.Store;
        if (store == null) return;
        foreach (var a in Actions)
        {
            int i = (int)a;
            store.SetString(StoreKey(a, BindingSlot.Key), _keys[i].ToString());
            store.SetString(StoreKey(a, BindingSlot.AltKey), _altKeys[i].ToString());
            store.SetString(StoreKey(a, BindingSlot.Pad), _pads[i].ToString());
        }
        store.Flush();
    }

    // ----- changing -----

    /// <summary>
    /// Binds a key to the main or second key of an action and saves. A key another binding used moves
    /// here, and that binding takes the key this one had (so no key drives two actions).
    /// Reserved keys (F11, F12) are refused with a log line. Returns whether the binding changed.
    /// </summary>
    public static bool Rebind(KeyAction a, BindingSlot slot, Key key) => Rebind(a, slot, key, out _);

    /// <summary>As <see cref="Rebind(KeyAction, BindingSlot, Key)"/>; <paramref name="movedFrom"/> names the action that had the key (and now has this one's old key), if any.</summary>
    public static bool Rebind(KeyAction a, BindingSlot slot, Key key, out KeyAction? movedFrom)
    {
        movedFrom = null;
        EnsureLoaded();
        if (!Valid(a) || slot == BindingSlot.Pad) { Log.Warning($"Cannot bind key {key} to {a} {slot}"); return false; }
        if (key < Key.None || key >= Key.Count || IsReserved(key)) { Log.Warning($"Key {key} cannot be bound (kept for the window)"); return false; }
        var own = slot == BindingSlot.Key ? _keys : _altKeys;
        int i = (int)a;
        var old = own[i];
        if (old == key) return false;
        if (key != Key.None)
        {
            for (int j = 0; j < ActionCount; j++)
            {
                if (_keys[j] == key && !(j == i && own == _keys)) { _keys[j] = old; movedFrom = Actions[j]; Log.Info($"{Actions[j]} takes {old}, its key {key} went to {a}"); }
                if (_altKeys[j] == key && !(j == i && own == _altKeys)) { _altKeys[j] = old; movedFrom = Actions[j]; Log.Info($"{Actions[j]} takes {old}, its key {key} went to {a}"); }
            }
        }
        own[i] = key;
        Save();
        return true;
    }

    /// <summary>Binds a gamepad input to an action and saves; an input another action used goes over to it
    /// the same way. Triggers and stick directions only bind to held actions.</summary>
    public static bool RebindPad(KeyAction a, PadInput pad)
    {
        EnsureLoaded();
        if (!Valid(a) || !Enum.IsDefined(pad)) { Log.Warning($"Cannot bind gamepad input {pad} to {a}"); return false; }
        if (!IsHeld(a) && pad != PadInput.None && ToButton(pad) == null)
        {
            Log.Warning($"{Title(a)} acts once per press and needs a gamepad button, not {PadText(pad)}");
            return false;
        }
        int i = (int)a;
        var old = _pads[i];
        if (old == pad) return false;
        if (pad != PadInput.None)
            for (int j = 0; j < ActionCount; j++)
                if (j != i && _pads[j] == pad)
                {
                    // The other action takes this one's input, unless it could not use it.
                    _pads[j] = IsHeld(Actions[j]) || ToButton(old) != null ? old : PadInput.None;
                }
        _pads[i] = pad;
        Save();
        return true;
    }

    /// <summary>Every binding back to its default, saved.</summary>
    public static void ResetToDefaults()
    {
        EnsureLoaded();
        Array.Copy(DefaultKeys, _keys, ActionCount);
        Array.Copy(DefaultAltKeys, _altKeys, ActionCount);
        Array.Copy(DefaultPads, _pads, ActionCount);
        Save();
    }
}
