/*
 * Plays a scene's interface sounds and rain loop, and moves its sound sources between two mixer
 * groups. Creation publishes the component as the static instance; the first frame sends the
 * stored effect volume to the mixer and, in a drive, schedules the scan that fills
 * AllAudioSources. ReduceVolume and RestoreVolumes work on that list, so they act on nothing until
 * the scan has run.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;
using Trovenna.Game.State;

namespace Trovenna.Game.Audio;

/// <summary>
/// The sound service of a scene: interface sounds, the rain loop, the effect level of the mixer,
/// and in the drives the routing of every sound to the in-bus channel while the cockpit view is on.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager instance;

    public bool isGamePlay;
    public SoundClip ClickSound, SwishSound, PopupSound, PanelAnimationSound;
    public SoundClip HornAudioClip, RainAmbience;
    public MixerGroup SoundFX;
    public MixerGroup InBus;
    public AudioMixer audioMixer;
    public SoundSource WeatherAudiosouce;
    public SoundSource audioSource;
    public SoundSource[] AllAudioSources = Array.Empty<SoundSource>();
    public SoundSource RainAmbienceSource;

    protected override void OnCreated()
    {
        instance = this;
        audioSource = Node.Get<SoundSource>();
        if (audioSource != null) audioSource.Group = SoundFX;
    }

    protected override void OnFirstFrame()
    {
        if (isGamePlay) Schedule(nameof(GetAllAudioSources), 0.05f, GetAllAudioSources);
        audioMixer?.SetFloat("SoundFX", DataManager.SountFXVolume);
        // GameAudio's in-bus channel takes the 15 off again and scales by 0.6: a volume of 0.5
        // goes out as 15.5 and plays at 0.3.
        audioMixer?.SetFloat("InBus", DataManager.SountFXVolume + 15f);
    }

    protected override void OnDestroyed()
    {
        // A newer manager may already have taken the slot, so only the current holder clears it.
        if (instance == this) instance = null;
    }

    public void PlayClick() => audioSource?.PlayOneShot(ClickSound);
    public void PlaySwish() => audioSource?.PlayOneShot(SwishSound);
    public void PlayPopupSound() => audioSource?.PlayOneShot(PopupSound);
    public void PlayAnimationSound() => audioSource?.PlayOneShot(PanelAnimationSound);

    public void PlayRainLoop() => WeatherAudiosouce?.Play();
    public void StopRainLoop() => WeatherAudiosouce?.Stop();

    public void GetAllAudioSources()
    {
        // A snapshot that includes inactive sources; sources added later are not in it.
        AllAudioSources = Node.Scene.FindAll<SoundSource>(includeInactive: true).ToArray();
        foreach (var s in AllAudioSources) s.Group = SoundFX;
    }

    public void ReduceVolume()
    {
        foreach (var s in AllAudioSources) if (s != null) s.Group = InBus;
    }

    public void RestoreVolumes()
    {
        foreach (var s in AllAudioSources) if (s != null) s.Group = SoundFX;
    }
}
