using Trovenna.Engine.Platform;

namespace Trovenna.Game.Audio;

/// <summary>
/// The game's mixer, shared by every scene: effects, in-bus and music channels with the exposed
/// parameters "SoundFX", "InBus" and "Music". The parameters carry the numbers the game passes
/// (volume 0..1; the in-bus channel gets the effect volume plus 15); each channel maps its number to
/// a loudness here: effects and music are linear, the in-bus channel plays the effect volume muffled
/// to 60 % and muffled as heard from the driver's seat. The cabin channel carries the bus's own sounds
/// heard from the driver's seat (chime, ticket machine, gear lever): it follows the effect volume and is
/// not muffled.
/// </summary>
public static class GameAudio
{
    private static AudioMixer _mixer;

    public static AudioMixer Mixer
    {
        get
        {
            if (_mixer != null) return _mixer;
            var m = new AudioMixer();
            m.AddGroup("SoundFX", "SoundFX", 1f, v => v);
            m.AddGroup("InBus", "InBus", 16f, v => (v - 15f) * 0.6f).LowPassHz = InBusCutoffHz;
            m.AddGroup("Cabin", "SoundFX", 1f, v => v);
            m.AddGroup("Music", "Music", 1f, v => v);
            return _mixer = m;
        }
    }

    public static MixerGroup SoundFX => Mixer.Group("SoundFX");
    public static MixerGroup InBus => Mixer.Group("InBus");
    public static MixerGroup Music => Mixer.Group("Music");
    public static MixerGroup Cabin => Mixer.Group("Cabin");

    /// <summary>The street heard through the bus's windows and walls.</summary>
    public const float InBusCutoffHz = 1400f;
}
