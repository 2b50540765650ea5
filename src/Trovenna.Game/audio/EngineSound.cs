using Trovenna.Game.Content;

namespace Trovenna.Game.Audio;

/// <summary>Loudness, pitch and brightness of the three engine loops at one engine speed and load.</summary>
public readonly record struct EngineMix(float IdleVolume, float IdlePitch, float MidVolume, float MidPitch, float LoadVolume, float LoadPitch, float CutoffHz);

/// <summary>
/// How the diesel sounds at an engine speed and a load: the idle loop (made at 720 rpm) hands over to the
/// mid loop (1300 rpm) between 800 and 1300 rpm, each played at rpm over the speed it was made at, so the
/// firing note follows the engine exactly; the loaded loop (a harsher growl with the turbo) comes in with
/// the load, and the whole engine is brighter and louder pulling than idling or on the overrun.
/// </summary>
public static class EngineSound
{
    public static EngineMix At(float rpm, float load)
    {
        if (!(rpm > 1f)) return default;
        load = Math.Clamp(load, 0f, 1f);
        float x = Math.Clamp((rpm - 800f) / 500f, 0f, 1f);
        float idle = MathF.Cos(x * MathF.PI * 0.5f), mid = MathF.Sin(x * MathF.PI * 0.5f);
        float level = (0.55f + 0.45f * load) * (0.8f + 0.2f * Math.Clamp(rpm / 2000f, 0f, 1f));
        float pitchIdle = rpm / GameSounds.IdleLoopRpm, pitchMid = rpm / GameSounds.MidLoopRpm;
        return new EngineMix(
            level * idle * (1f - 0.4f * load), pitchIdle,
            level * mid * (1f - 0.45f * load), pitchMid,
            level * load * (0.45f + 0.55f * x), pitchMid,
            900f + 2600f * load + 1.2f * rpm);
    }
}
