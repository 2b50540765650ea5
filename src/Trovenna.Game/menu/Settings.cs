using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Physics;
using Trovenna.Engine.Platform;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;
using Trovenna.Game.Input;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// The settings screen: camera type, driving-button layout, graphics quality, steering input,
/// vibration, music and effect volumes. Shows the stored choices, applies them (quality level, mixer,
/// the bus's steering input while a drive runs) and stores every change at once. It sits on its screen,
/// so its first frame (which shows, applies and saves the stored choices) runs when the screen is
/// first opened; <see cref="ApplyStored"/> applies the stored values at program start. On the desktop
/// it also switches full screen.
/// </summary>
public sealed class Settings : Component, IFrameStep
{
    public const string OpenDataFolderLabel = "Open data folder";

    /// <summary>Shows the folder with the save, the log and the screenshots; where it cannot be shown, says where it is.</summary>
    public void OpenDataFolder()
    {
        var platform = Runtime?.Platform;
        string folder = platform?.DataFolder;
        if (folder == null) return;
        if (!platform.UrlOpener.OpenFolder(folder)) DialogSystem.instance?.DefaultDialog("Your save, log and screenshots are in " + folder, true);
    }

    /// <summary>Preference key of the full-screen choice (int flag).</summary>
    public const string FullScreenKey = "FullScreen";

    public Picture SelectedButton;
    public Picture NotSelectedSprite;
    public UiImage[] CameraButtons = Array.Empty<UiImage>();
    public UiImage[] LayoutButtons = Array.Empty<UiImage>();
    public UiImage[] QualityButtons = Array.Empty<UiImage>();
    public UiImage[] ControlButtons = Array.Empty<UiImage>();
    /// <summary>The on-screen driving controls: Auto (fade while keys drive), Always, Never.</summary>
    public UiImage[] TouchButtons = Array.Empty<UiImage>();
    public UiToggle VibrationToggle;
    public UiSlider MusicVolume, SoundFXVolume;
    public Node SettingsScreen;
    public AudioMixer audioMixer;

    /// <summary>Full screen on the desktop (hidden where the platform cannot change it).</summary>
    public UiToggle FullScreenToggle;

    private bool _musicSavePending, _soundSavePending;

    protected override void OnCreated() => KeyBindings.Load();

    protected override void OnFirstFrame()
    {
        // The stored choices, each applied again and saved.
        SelectCameraType(DataManager.SelectedCameraType);
        SelectLayout(DataManager.SelectedButtonsLayout);
        SelectQuality(DataManager.SelectedQuality);
        SetControls(DataManager.SelectedControlType);
        SetSelectedButton(DataManager.TouchControls, TouchButtons);
        VibrationToggle?.SetIsOnWithoutNotify(DataManager.VibrationOnOff != 0);
        MusicVolume?.SetValueWithoutNotify(DataManager.MusicVolume);
        SoundFXVolume?.SetValueWithoutNotify(DataManager.SountFXVolume);

        audioMixer?.SetFloat("Music", DataManager.MusicVolume);
        audioMixer?.SetFloat("SoundFX", DataManager.SountFXVolume);
        MusicVolume?.SetValueWithoutNotify(DataManager.MusicVolume);
        SoundFXVolume?.SetValueWithoutNotify(DataManager.SountFXVolume);
        if (Runtime != null) Runtime.Platform.Quality.Level = DataManager.SelectedQuality;

        ApplyInputMode(DataManager.SelectedControlType);

        if (FullScreenToggle != null && Runtime != null)
        {
            var display = Runtime.Platform.Display;
            FullScreenToggle.SetIsOnWithoutNotify(display.FullScreen);
            if (!display.CanChangeFullScreen) FullScreenToggle.Node.Hide();
        }
        if (MusicVolume != null) MusicVolume.OnReleased.Add(this, (s, _) => s.SaveAfterDrag());
        if (SoundFXVolume != null) SoundFXVolume.OnReleased.Add(this, (s, _) => s.SaveAfterDrag());
    }

    /// <summary>
    /// Puts the stored quality level, window mode and music volume on the platform when the program
    /// starts (the screen itself applies them again when it is first opened).
    /// </summary>
    public static void ApplyStored(PlatformServices platform)
    {
        if (platform == null) return;
        platform.Quality.Level = DataManager.SelectedQuality;
        GameAudio.Mixer.SetFloat("Music", DataManager.MusicVolume);
        platform.Display.FullScreen = (DataManager.Store?.GetInt(FullScreenKey, 0) ?? 0) != 0;
        KeyBindings.Load();
    }

    // ----- option buttons -----

    /// <summary>Every image of the list gets the plain look, image <paramref name="id"/> the chosen one; saves.</summary>
    public void SetSelectedButton(int id, UiImage[] ImageList)
    {
        if (ImageList != null)
        {
            foreach (var img in ImageList)
                if (img != null) img.Picture = NotSelectedSprite;
            if (id >= 0 && id < ImageList.Length && ImageList[id] != null) ImageList[id].Picture = SelectedButton;
            else Log.Warning($"Settings: option {id} has no button (there are {ImageList.Length}); none is marked");
        }
        DataManager.Save();
    }

    /// <summary>Driving camera the drives start in, 0 to 3 (0 is the cockpit view).</summary>
    public void SelectCameraType(int ID)
    {
        SetSelectedButton(ID, CameraButtons);
        DataManager.SelectedCameraType = ID;
        DataManager.Save();
    }

    /// <summary>1 puts the driving buttons in the left-hand arrangement, anything else right-hand.</summary>
    public void SelectLayout(int id)
    {
        SetSelectedButton(id, LayoutButtons);
        DataManager.SelectedButtonsLayout = id;
        DataManager.Save();
    }

    /// <summary>Graphics quality: 0 low, 1 medium, 2 high (3D render scale and draw distance).</summary>
    public void SelectQuality(int id)
    {
        SetSelectedButton(id, QualityButtons);
        DataManager.SelectedQuality = id;
        if (Runtime != null) Runtime.Platform.Quality.Level = id;
        DataManager.Save();
    }

    /// <summary>Steering input: 0 buttons, 1 tilt, 2 steering wheel; any other value changes no mode but is stored.</summary>
    /// <summary>On-screen driving controls: 0 fade out while keys or a gamepad drive, 1 always, 2 never.</summary>
    public void SelectTouchControls(int id)
    {
        SetSelectedButton(id, TouchButtons);
        DataManager.TouchControls = Math.Clamp(id, 0, 2);
        DataManager.Save();
    }

    public void SetControls(int id)
    {
        SetSelectedButton(id, ControlButtons);
        ApplyInputMode(id);
        DataManager.SelectedControlType = id;
        DataManager.Save();
    }

    private void ApplyInputMode(int id)
    {
        var mode = SteeringInput.ModeFor(id);
        if (mode == null) { Log.Warning($"Settings: steering input {id} does not exist; the input mode is left as it is"); return; }
        var vehicle = VehicleController.ActiveOf(Runtime);
        if (vehicle != null) vehicle.InputMode = mode.Value;
    }

    // ----- sound -----

    public void ChangeMusic(float val)
    {
        if (!Volume(ref val, "music")) return;
        DataManager.MusicVolume = val;
        audioMixer?.SetFloat("Music", val);
        // While the handle is dragged the new level plays at once; the store is written when it is let go.
        if (MusicVolume != null && MusicVolume.IsPressed) _musicSavePending = true;
        else DataManager.Save();
    }

    public void ChangeSoundFX(float val)
    {
        if (!Volume(ref val, "sound effect")) return;
        DataManager.SountFXVolume = val;
        audioMixer?.SetFloat("SoundFX", val);
        if (SoundFXVolume != null && SoundFXVolume.IsPressed) _soundSavePending = true;
        else DataManager.Save();
    }

    private static bool Volume(ref float val, string what)
    {
        if (!float.IsFinite(val)) { Log.Warning($"Settings: {what} volume {val} ignored"); return false; }
        if (val < 0f || val > 1f)
        {
            float c = Math.Clamp(val, 0f, 1f);
            Log.Warning($"Settings: {what} volume {val} is outside 0..1; using {c}");
            val = c;
        }
        return true;
    }

    private void SaveAfterDrag()
    {
        if (!_musicSavePending && !_soundSavePending) return;
        _musicSavePending = _soundSavePending = false;
        DataManager.Save();
    }

    // ----- vibration, window, closing -----

    public void ChangeVibrationMode(bool otg)
    {
        DataManager.VibrationOnOff = otg ? 1 : 0;
        DataManager.Save();
    }

    /// <summary>Borderless full screen on or off (desktop); stored under "FullScreen".</summary>
    public void ChangeFullScreen(bool on)
    {
        if (Runtime != null) Runtime.Platform.Display.FullScreen = on;
        StoreFullScreen(on);
    }

    private static void StoreFullScreen(bool on)
    {
        var store = DataManager.Store;
        if (store == null) return;
        store.SetInt(FullScreenKey, on ? 1 : 0);
        store.Flush();
    }

    public void CloseSettings() => SettingsScreen?.Hide();

    /// <summary>Keeps the full-screen toggle in step when the window changed by itself (F11).</summary>
    public void OnFrame()
    {
        if (FullScreenToggle == null || Runtime == null) return;
        bool fs = Runtime.Platform.Display.FullScreen;
        if (FullScreenToggle.IsOn == fs) return;
        FullScreenToggle.SetIsOnWithoutNotify(fs);
        StoreFullScreen(fs);
    }
}
