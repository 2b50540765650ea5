/*
 * Checks software audio mixing by measuring the samples it produces rather than its internal
 * state. Most tests start voices on a mixer, pull stereo audio through Render, and judge peak
 * level, RMS level or zero crossings. No audio device is involved: mixer time moves on only as
 * frames are rendered, so consecutive renders continue the same voices. The last test adds a
 * headless host, whose frames must run between a change to a source or group and the render that
 * measures it.
 */
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Engine.Tests;

public class SoftwareMixerTests
{
    private static SoundClip Sine(float hz, float seconds, float amp = 0.5f) => new("sine", Synth.SampleRate, Synth.Tone(Waveform.Sine, hz, hz, seconds, amp));

    /// <summary>
    /// Returns interleaved left/right samples, two floats per frame, and moves every playing voice
    /// on by that time; a result that is thrown away still has this effect.
    /// </summary>
    private static float[] Render(SoftwareMixer m, float seconds)
    {
        int frames = Synth.SampleCount(seconds);
        var buf = new float[frames * 2];
        m.Render(buf, frames);
        return buf;
    }

    private static float[] Channel(float[] stereo, int ch)
    {
        var c = new float[stereo.Length / 2];
        for (int i = 0; i < c.Length; i++) c[i] = stereo[2 * i + ch];
        return c;
    }

    /// <summary>
    /// A zero sample counts as positive, so touching zero from above is no crossing. A sine crosses
    /// twice per cycle: 400 Hz for 0.5 s gives about 400.
    /// </summary>
    private static int ZeroCrossings(float[] s) { int n = 0; for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++; return n; }

    [Fact]
    public void A_voice_at_double_pitch_plays_an_octave_up_in_half_the_time_and_then_frees_its_handle()
    {
        var m = new SoftwareMixer { MasterGain = 1f };
        int v = m.Play(Sine(200, 1f), 1f, 2f, loop: false);
        var half = Channel(Render(m, 0.5f), 0);
        Assert.InRange(ZeroCrossings(half), 395, 405); // 400 Hz for half a second
        Assert.False(m.IsPlaying(v), "a one-shot at double pitch is over after half its length");
        Assert.Equal(0, m.ActiveVoices);
        // the old handle does not reach the voice that reuses its slot
        int w = m.Play(Sine(200, 1f), 1f, 1f, loop: true);
        m.Stop(v); m.SetVolume(v, 0);
        Assert.True(m.IsPlaying(w));
        // The clip's amplitude of 0.5 is about −6 dBFS, so −8 leaves 2 dB of slack yet fails if
        // the stale calls reached this voice.
        Assert.True(WavFile.PeakDb(Render(m, 0.1f)) > -8f, "a stale handle silenced the new voice");
    }

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(1f, 1)]
    public void A_voice_panned_hard_to_one_side_is_silent_on_the_other(float pan, int loudSide)
    {
        var m = new SoftwareMixer { MasterGain = 1f };
        int v = m.Play(Sine(300, 1f), 1f, 1f, loop: true);
        m.SetPan(v, pan);
        Render(m, 0.05f); // the pan glides over one block
        var s = Render(m, 0.2f);
        Assert.True(WavFile.PeakDb(Channel(s, loudSide)) > -7f);
        Assert.True(WavFile.PeakDb(Channel(s, 1 - loudSide)) < -90f);
    }

    [Fact]
    public void The_low_pass_muffles_high_notes_and_leaves_low_ones()
    {
        float Level(float hz)
        {
            var m = new SoftwareMixer { MasterGain = 1f };
            m.SetLowPass(m.Play(Sine(hz, 1f), 1f, 1f, loop: true), 1400f);
            // Thrown away, so the level is taken once the filter has settled.
            Render(m, 0.05f);
            return WavFile.RmsDb(Channel(Render(m, 0.3f), 0));
        }
        Assert.True(Level(6000) < Level(150) - 10f, "6 kHz passes the 1.4 kHz muffling");
        // A sine of amplitude 0.5 has an RMS of about −9 dB, so the low note may lose only about 1
        // dB.
        Assert.True(Level(150) > -10f);
    }

    [Fact]
    public void The_limiter_holds_a_pile_of_loud_voices_under_minus_one_dBFS_and_leaves_a_quiet_mix_alone()
    {
        var m = new SoftwareMixer();
        // Pitches run from 100 to 803 Hz, and the 2 s clips outlast the 1 s render, so all twenty
        // voices sound throughout.
        for (int i = 0; i < 20; i++) m.Play(Sine(100 + 37 * i, 2f, 0.9f), 1f, 1f, loop: false);
        var loud = Render(m, 1f);
        Assert.All(loud, s => Assert.InRange(s, -Limiter.Ceiling, Limiter.Ceiling));
        // Guards the other side: a limiter that simply turned everything far down would pass the
        // ceiling check but fail here.
        Assert.True(WavFile.PeakDb(loud) > -1.5f);
        Assert.True(m.Limiter.TakeDeepestGain() < 0.5f);

        var q = new SoftwareMixer { MasterGain = 1f };
        q.Play(Sine(440, 1f, 0.25f), 1f, 1f, loop: false);
        var quiet = Render(q, 0.5f);
        Assert.Equal(1f, q.Limiter.TakeDeepestGain());
        Assert.InRange(WavFile.PeakDb(quiet), -12.2f, -11.8f); // 0.25 is −12 dBFS, untouched
    }

    [Theory]
    [InlineData(3f, 1f)]     // within the near distance: full
    [InlineData(12f, 0.5f)]  // twice the near distance: half
    [InlineData(60f, 0.1f)]
    [InlineData(200f, 0f)]   // beyond the far distance: nothing
    public void A_spatial_sound_falls_off_with_distance(float distance, float gain)
    {
        // Between near distance 6 and far distance 150 the expected gain is near / distance: 6 /
        // 12 = 0.5 and 6 / 60 = 0.1.
        var (g, pan) = AudioListener.Hear(Vector3.Zero, Vector3.UnitX, new Vector3(distance, 0, 0), 6f, 150f);
        Assert.Equal(gain, g, 0.02f);
        if (distance > 12) Assert.True(pan > 0.5f, "a sound on the right is heard on the right");
    }

    [Fact]
    public void A_source_plays_through_its_group_muted_group_silent_and_the_camera_hears_it_by_distance()
    {
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Effects", "Fx", 1f);
        SoundSource near = null, far = null;
        var out_ = new SoftwareMixer { MasterGain = 1f };
        var host = new HeadlessHost(new PlatformServices { Audio = out_ });
        host.Runtime.Scenes.Register("T", s => Build(s));
        // An iterator, so its body runs only when the scene load enumerates it; near and far stay
        // null until then and must not be used before the load and first frame.
        System.Collections.IEnumerable Build(Scene s)
        {
            s.CreateNode("Camera").Add<ViewCamera>();
            var a = s.CreateNode("Near"); a.Position = new Vector3(0, 0, -4);
            var b = s.CreateNode("Far"); b.Position = new Vector3(0, 0, -60);
            near = a.Add<SoundSource>(); far = b.Add<SoundSource>();
            foreach (var src in new[] { near, far }) { src.Clip = Sine(220, 1f); src.Loop = true; src.Group = group; src.Spatial = true; }
            yield break;
        }
        host.Load("T");
        host.Frames(1);
        near.Play(); host.Frames(2);
        float nearDb = WavFile.RmsDb(Render(out_, 0.2f));
        near.Stop(); far.Play(); host.Frames(2);
        float farDb = WavFile.RmsDb(Render(out_, 0.2f));
        Assert.True(farDb < nearDb - 15f, $"near {nearDb:0.0} dB, far {farDb:0.0} dB");
        mixer.SetFloat("Fx", 0f);
        host.Frames(1);
        // The far source is still looping, so silence can only come from the group. This short
        // render is dropped to keep the change of gain out of the measurement.
        Render(out_, 0.05f);
        Assert.True(WavFile.PeakDb(Render(out_, 0.2f)) < -120f, "the muted group is heard");
    }
}
