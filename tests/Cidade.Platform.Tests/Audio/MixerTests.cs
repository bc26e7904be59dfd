/*
 * Checks the audio mixer from the outside: a test sets up its own engine and sources playing sine
 * tones, renders interleaved stereo buffers by calling Render itself, and measures them with
 * Signal or reads the sources' playing state. Playback moves on by the frames rendered, so the
 * number and order of Render calls decide where a clip stands. Gains ramp over the first block
 * after a change, so level tests throw that block away. Tests that count playback time pass
 * skipRamp: false, because a thrown-away block uses up the clip too.
 */
using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// One second at 440 Hz is 440 whole periods, so the clip loops without a jump. Its amplitude
    /// of 0.5 gives the RMS of 0.5 / √2, about 0.354, that the level checks expect at full gain.
    /// </summary>
    private static readonly AudioClip A440 = AudioFixture.Tone(440f);

    [Theory]
    [InlineData(1f, 1f)]      // inside the minimum distance: full volume
    [InlineData(4f, 0.5f)]    // twice the minimum distance: half
    [InlineData(8f, 0.25f)]
    [InlineData(20f, 0.2f)]   // the maximum distance (10) holds its value beyond it
    [InlineData(500f, 0.2f)]
    public void Positional_sources_roll_off_as_minimum_over_distance_up_to_the_maximum(float distance, float expected)
    {
        // Both levels are taken straight ahead of the listener, so dividing them cancels the
        // tone's amplitude and the pan and leaves only the roll-off. With a minimum of 2, distance
        // 8 gives 2 / 8 = 0.25, and distance 20 is held at 10, giving 2 / 10 = 0.2.
        float reference = Level(new Vector3(0f, 0f, 1f), spatialBlend: 1f);
        float level = Level(new Vector3(0f, 0f, distance), spatialBlend: 1f);
        Assert.Equal(expected, level / reference, 2);

        static float Level(Vector3 position, float spatialBlend)
        {
            // A new engine for each level keeps limiter state and other sources out of the ratio.
            using var f = new AudioFixture();
            f.Source(A440, position, minDistance: 2f, maxDistance: 10f, spatialBlend: spatialBlend);
            return Signal.Rms(f.Render(0.2f));
        }
    }

    [Fact]
    public void Two_d_sources_ignore_distance_and_are_not_panned()
    {
        using var near = new AudioFixture();
        near.Source(A440, new Vector3(0f, 0f, 1f), spatialBlend: 0f);
        var a = near.Render(0.2f);
        using var far = new AudioFixture();
        // About 1345 m away and well to the right: had distance or direction counted, the level
        // would collapse and the ears would differ.
        far.Source(A440, new Vector3(900f, 0f, 1000f), spatialBlend: 0f);
        var b = far.Render(0.2f);
        Assert.Equal(Signal.Rms(a), Signal.Rms(b), 4);
        Assert.Equal(Signal.Rms(b, 0), Signal.Rms(b, 1), 4);
        // A 0.5 sine at volume 1: RMS 0.354.
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(b), 2);
    }

    [Fact]
    public void A_source_to_the_right_of_the_listener_is_louder_in_the_right_ear()
    {
        using var f = new AudioFixture();
        // At (3, 0, 0) the distance is the same for both ears' gains, so the difference between
        // the channels comes from panning.
        f.Source(A440, new Vector3(3f, 0f, 0f));
        var x = f.Render(0.2f);
        Assert.True(Signal.Rms(x, 1) > 2f * Signal.Rms(x, 0), $"left {Signal.Rms(x, 0)}, right {Signal.Rms(x, 1)}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pitch_resamples_the_clip_changing_its_frequency_and_its_length(float pitch)
    {
        using var f = new AudioFixture();
        var s = f.Source(A440, Vector3.Zero, spatialBlend: 0f, loop: false);
        // Set before the first render, so the whole playback runs at this pitch and the length sum
        // below holds.
        s.Pitch = pitch;
        Assert.Equal(440f * pitch, Signal.ToneFrequency(f.Render(0.1f, skipRamp: false)), 0);

        // At pitch 2 the clip lasts 0.5 s. After the 0.1 s already rendered, another 0.38 s stops
        // 20 ms short of the end, and the following 40 ms crosses it.
        float length = A440.Length / pitch;
        var rest = new float[2 * (int)((length - 0.1f - 0.02f) * AudioFixture.Rate)];
        f.Mixer.Render(rest);
        Assert.True(s.IsPlaying, "still playing just before the end");
        f.Mixer.Render(new float[2 * (int)(0.04f * AudioFixture.Rate)]);
        Assert.False(s.IsPlaying);
        // A source that runs out goes back to the start instead of staying at the end of its clip.
        Assert.Equal(0f, s.PlaybackTime);
    }

    [Fact]
    public void Pitch_zero_is_silence_that_holds_its_place()
    {
        using var f = new AudioFixture();
        var s = f.Source(A440, Vector3.Zero, spatialBlend: 0f);
        f.Render(0.1f, skipRamp: false);
        float at = s.PlaybackTime;
        s.Pitch = 0f;
        var x = f.Render(0.2f, skipRamp: false);
        // After what was mixed before the pitch dropped has left the limiter's look-ahead.
        Assert.Equal(0f, Signal.Peak(x.Skip(2 * f.Mixer.LimiterLookAheadFrames).ToArray()));
        // Pitch zero is neither a stop nor a pause: the source still counts as playing, and its
        // position stays where it was read before the change.
        Assert.True(s.IsPlaying);
        Assert.Equal(at, s.PlaybackTime, 4);
    }

    [Fact]
    public void A_looping_clip_plays_on_past_its_end_and_a_single_one_stops()
    {
        using var f = new AudioFixture();
        // A quarter of a second holds 110 whole periods, so the loop has no seam and its level is
        // that of an unbroken tone.
        var short1 = AudioFixture.Tone(440f, 0.25f);
        var looping = f.Source(short1, Vector3.Zero, spatialBlend: 0f, loop: true, name: "loop");
        var once = f.Source(short1, Vector3.Zero, spatialBlend: 0f, loop: false, name: "once");
        var x = f.Render(1f, skipRamp: false);
        Assert.True(looping.IsPlaying);
        Assert.False(once.IsPlaying);
        // The last half second holds only the loop.
        var tail = x[(x.Length / 2)..];
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(tail), 2);
    }

    [Theory]
    [InlineData(8000f, 1000f, 0f, 0.03f)]       // well above the cutoff: gone
    [InlineData(200f, 3000f, 0.9f, 1.15f)]      // well below: passes
    public void A_low_pass_filter_removes_tones_well_above_its_cutoff(float toneHz, float cutoff, float min, float max)
    {
        // Dividing the filtered level by the unfiltered one leaves the filter's own gain at this
        // frequency. The limit of 0.03 is about 30 dB down.
        float dry = FilteredLevel(toneHz, null);
        float wet = FilteredLevel(toneHz, s => s.SceneObject.AddComponent<AudioLowPassFilter>().CutoffFrequency = cutoff);
        Assert.InRange(wet / dry, min, max);
    }

    [Theory]
    [InlineData(100f, 2000f, 0f, 0.03f)]
    [InlineData(9000f, 1000f, 0.9f, 1.15f)]
    public void A_high_pass_filter_removes_tones_well_below_its_cutoff(float toneHz, float cutoff, float min, float max)
    {
        float dry = FilteredLevel(toneHz, null);
        float wet = FilteredLevel(toneHz, s => s.SceneObject.AddComponent<AudioHighPassFilter>().CutoffFrequency = cutoff);
        Assert.InRange(wet / dry, min, max);
    }

    [Fact]
    public void A_resonant_high_pass_rings_at_its_cutoff()
    {
        float dry = FilteredLevel(2000f, null);
        // The tone sits right on the cutoff, where a resonance Q of 10 should lift it roughly
        // tenfold; the range allows for half as much again or half as little.
        float wet = FilteredLevel(2000f, s =>
        {
            var hp = s.SceneObject.AddComponent<AudioHighPassFilter>();
            hp.CutoffFrequency = 2000f;
            hp.HighpassResonanceQ = 10f;
        });
        Assert.InRange(wet / dry, 5f, 15f);
    }

    /// <summary>
    /// Level of a tone after the filter that fit adds to the source's object; null measures it
    /// without one.
    /// </summary>
    private static float FilteredLevel(float hz, Action<AudioSource>? fit)
    {
        using var f = new AudioFixture();
        // With the tone at 0.05, even the tenfold resonance peaks near 0.5, below this threshold,
        // so the limiter can't flatten the gain being measured.
        f.Mixer.LimiterThreshold = 1f;
        var s = f.Source(AudioFixture.Tone(hz, amplitude: 0.05f), Vector3.Zero, spatialBlend: 0f);
        fit?.Invoke(s);
        // Lets the gain ramp and the filter's start-up pass, so the next render can be measured
        // from its first frame.
        f.Render(0.1f);
        return Signal.Rms(f.Render(0.2f, skipRamp: false));
    }

    [Fact]
    public void The_limiter_keeps_a_crash_over_seven_loud_layers_from_clipping()
    {
        using var f = new AudioFixture();
        for (int i = 0; i < 7; i++) f.Source(AudioFixture.Tone(80f + 37f * i, amplitude: 1f), Vector3.Zero, spatialBlend: 0f, name: $"layer {i}");
        var crash = f.Source(AudioFixture.Tone(900f, 0.5f, amplitude: 1f), Vector3.Zero, spatialBlend: 0f, loop: false, name: "crash");
        // The start is kept in the buffer because all eight sources coming in at once must be held
        // down as well. The 0.5 s crash also ends within these 0.6 s.
        var x = f.Render(0.6f, skipRamp: false);
        Assert.All(x, v => Assert.True(float.IsFinite(v)));
        Assert.True(Signal.Peak(x) <= f.Mixer.LimiterThreshold + 1e-4f, $"peak {Signal.Peak(x)}");
        // Seven unit tones sum to peaks near 8 (rms about 1.9): held under 0.89 that leaves an rms
        // near 0.2 at a constant gain; the limiter's release between peaks keeps it above that.
        Assert.True(Signal.Rms(x) > 0.25f, $"the limiter turns down, it does not mute (rms {Signal.Rms(x)})");
        Assert.False(crash.IsPlaying);
    }

    [Fact]
    public void Quiet_sound_passes_the_limiter_untouched()
    {
        using var f = new AudioFixture();
        var clip = AudioFixture.Tone(440f, amplitude: 0.2f);
        f.Source(clip, Vector3.Zero, spatialBlend: 0f);
        // Exactly 0.05 s has to be played here: the start index below counts from it, and a
        // skipped block would shift every comparison.
        f.Render(0.05f, skipRamp: false);
        var x = new float[2 * 1000];
        f.Mixer.Render(x);
        // Mixed from where the clip had got to, a look-ahead behind: sample for sample the clip itself.
        int start = (int)(0.05f * AudioFixture.Rate) - f.Mixer.LimiterLookAheadFrames;
        for (int i = 0; i < 1000; i++) Assert.Equal(clip.Samples[start + i], x[2 * i], 5);
    }

    [Fact]
    public void Volume_mixer_groups_and_mute_scale_the_level()
    {
        using var f = new AudioFixture();
        // Group volumes multiply up through the parent: 0.8 × 0.5 = 0.4. With the source's own 0.5
        // that leaves a fifth of the full level, about 0.071.
        var group = new AudioMixerGroup("cars", new AudioMixerGroup("master") { Volume = 0.5f }) { Volume = 0.8f };
        var s = f.Source(A440, Vector3.Zero, spatialBlend: 0f);
        float full = Signal.Rms(f.Render(0.1f));
        s.Volume = 0.5f;
        s.OutputAudioMixerGroup = group;
        Assert.Equal(full * 0.5f * 0.4f, Signal.Rms(f.Render(0.1f)), 3);
        s.Mute = true;
        Assert.Equal(0f, Signal.Peak(f.Render(0.1f)));
    }

    [Fact]
    public void Beyond_the_voice_budget_the_quietest_sources_play_on_silently()
    {
        using var f = new AudioFixture();
        f.Mixer.MaxRealVoices = 4;
        var loud = f.Source(A440, Vector3.Zero, spatialBlend: 0f, name: "loud");
        for (int i = 0; i < 20; i++)
        {
            var q = f.Source(AudioFixture.Tone(3000f), Vector3.Zero, spatialBlend: 0f, name: $"quiet {i}");
            // Each quiet tone peaks at 0.01 × 0.5 = 0.005, so the three that get a voice barely
            // move the total.
            q.Volume = 0.01f;
        }
        var x = f.Render(0.1f);
        // Sources over the budget still count as playing; only the mixed count is held to four.
        Assert.Equal(21, f.Mixer.Stats.LastPlaying);
        Assert.Equal(4, f.Mixer.Stats.LastMixed);
        // The loud tone and three quiet ones: within a few percent of the tone alone.
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(x), 1);
        Assert.True(loud.IsPlaying);
    }

    [Fact]
    public void Doppler_raises_the_pitch_of_an_approaching_source()
    {
        using var f = new AudioFixture();
        // The source starts at its minimum distance and comes closer, so its level stays full and
        // only the pitch changes.
        var s = f.Source(A440, new Vector3(0f, 0f, 100f), minDistance: 100f);
        s.DopplerLevel = 1f;
        const float Speed = 34.3f;
        var all = new List<float>();
        var block = new float[2 * AudioMixer.BlockFrames];
        for (int k = 0; k < 40; k++)
        {
            // Moves by the distance covered in one block before each render, so the mixer sees a
            // steady speed.
            s.Transform.Position -= new Vector3(0f, 0f, Speed * AudioMixer.BlockFrames / AudioFixture.Rate);
            f.Mixer.Render(block);
            // The first two blocks are left out while the pitch settles. The rest follow on
            // without gaps, as counting zero crossings across them requires.
            if (k >= 2) all.AddRange(block);
        }
        // The usual formula for a moving source and a still listener. With sound at 343 m/s it
        // gives 440 × 343 / 308.7, about 488.9 Hz.
        float expected = 440f * AudioMixer.SpeedOfSound / (AudioMixer.SpeedOfSound - Speed);
        Assert.Equal(expected, Signal.ToneFrequency(all.ToArray()), 0);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears_and_without_either_sound_is_mixed_flat()
    {
        // Built by hand because AudioFixture would add a listener.
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var o = new SceneObject(engine, "source");
        o.Transform.Position = new Vector3(0f, 0f, 40f);
        var s = o.AddComponent<AudioSource>();
        s.Clip = A440;
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 1f;
        s.Play();
        var mixer = AudioMixer.Of(engine);
        var flat = new float[8192];
        mixer.Render(flat);
        // Renders over the same buffer, so the level below is measured after the gain ramp.
        mixer.Render(flat);
        Assert.Contains(engine.Log.Lines, e => e.Text.Contains("no listener or camera"));
        // Full level from 40 m away shows that distance is ignored while nothing is there to hear
        // it.
        Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(flat), 2);

        // The camera stays at its default place, 40 m from the source, so the level drops to 1 /
        // 40 of the flat one, about 0.0088.
        new SceneObject(engine, "camera").AddComponent<Cidade.Platform.Rendering.Camera>();
        var heard = new float[8192];
        mixer.Render(heard);
        mixer.Render(heard);
        Assert.Equal(0.5f / MathF.Sqrt(2f) / 40f, Signal.Rms(heard), 3);
    }

    [Fact]
    public void Bad_values_are_made_safe()
    {
        using var f = new AudioFixture();
        var s = f.Source(A440, Vector3.Zero);
        s.Volume = float.NaN;
        Assert.Equal(0f, s.Volume);
        s.Volume = 7f;
        Assert.Equal(1f, s.Volume);
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        // Infinity becomes 0, not some highest pitch, so a broken value silences the source.
        s.Pitch = float.PositiveInfinity;
        Assert.Equal(0f, s.Pitch);
        s.MinDistance = -3f;
        Assert.Equal(0f, s.MinDistance);
        var lp = s.SceneObject.AddComponent<AudioLowPassFilter>();
        lp.CutoffFrequency = float.NaN;
        Assert.Equal(5000f, lp.CutoffFrequency);
        Assert.Contains(f.Engine.Log.Lines, e => e.Level == LogLevel.Warning && e.Text.Contains("cutoff"));
        // The source now has a minimum distance of 0 and sits exactly on the listener, where
        // minimum over distance would be 0 / 0; the output must still be finite.
        var x = f.Render(0.05f);
        Assert.All(x, v => Assert.True(float.IsFinite(v)));
    }
}
