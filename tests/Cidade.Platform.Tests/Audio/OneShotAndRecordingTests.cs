/*
 * Checks how long audio sources and their scene objects live, and what the mixer writes to disk.
 * Most tests build a world with AudioFixture, advance it by game time through Engine.RunFor or
 * Frame, then look at the source, the mixer's counters or the recorded file. Recordings are read
 * back with WavFile and measured with Signal, so mixing, writing and reading are covered together.
 * Files go to the temp folder under a fresh GUID name and are deleted in a finally block.
 */
using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Audio;

public class OneShotAndRecordingTests
{
    /// <summary>
    /// The tone lasts 0.5 s, so at pitch 1 the object lives at 0.45 s and is gone by 0.55 s. Pitch
    /// 2 plays it in 0.25 s, which the 0.2 s and 0.3 s checks bracket.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.45f, 0.55f)]
    [InlineData(2f, 0.2f, 0.3f)]
    public void A_one_shot_removes_its_object_when_its_clip_has_played(float pitch, float aliveAt, float goneAt)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Tone(300f, 0.5f), Vector3.Zero, loop: false);
        s.Pitch = pitch;
        s.DestroyAfterPlaying = true;
        f.Engine.RunFor(aliveAt);
        Assert.True(s.SceneObject.IsAlive());
        Assert.True(s.IsPlaying);
        f.Engine.RunFor(goneAt - aliveAt);
        Assert.False(s.SceneObject.IsAlive());
    }

    [Fact]
    public void A_one_shot_without_a_clip_is_removed_at_once()
    {
        using var f = new AudioFixture();
        var s = f.Source(null, Vector3.Zero, loop: false);
        s.DestroyAfterPlaying = true;
        // With no clip there is no end to wait for, so a single frame must be enough.
        f.Engine.Frame(1f / 60f);
        Assert.False(s.SceneObject.IsAlive());
    }

    [Fact]
    public void A_stopped_one_shot_goes_too_and_a_looping_source_never_ends_on_its_own()
    {
        using var f = new AudioFixture();
        var looping = f.Source(AudioFixture.Tone(300f, 0.2f), Vector3.Zero, loop: true, name: "loop");
        looping.DestroyAfterPlaying = true;
        var stopped = f.Source(AudioFixture.Tone(300f, 2f), Vector3.Zero, loop: false, name: "stopped");
        stopped.DestroyAfterPlaying = true;
        // Half a second takes the 0.2 s loop past its end twice, while the 2 s clip is still
        // playing.
        f.Engine.RunFor(0.5f);
        Assert.True(looping.SceneObject.IsAlive());
        Assert.True(stopped.SceneObject.IsAlive());
        // Stopping counts as finishing: the object goes within the next frame, well before the
        // clip's 2 s are up.
        stopped.Stop();
        f.Engine.Frame(1f / 60f);
        Assert.False(stopped.SceneObject.IsAlive());
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void Game_time_drives_playback_when_nothing_listens_to_the_output()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Tone(300f, 10f), Vector3.Zero, loop: false);
        f.Engine.RunFor(1f);
        Assert.Equal(1f, s.PlaybackTime, 1);
        // Zero mixed frames shows that the playback time above advanced without the mixer
        // rendering a voice.
        Assert.Equal(0, f.Mixer.Stats.MixedVoiceFrames);
    }

    [Fact]
    public void A_recording_holds_exactly_what_the_mixer_produced_in_game_time()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cidade-audio-{Guid.NewGuid():N}.wav");
        try
        {
            using (var f = new AudioFixture())
            {
                f.Source(AudioFixture.Tone(500f, 1f), Vector3.Zero, spatialBlend: 0f);
                Assert.True(f.Mixer.StartRecording(path));
                Assert.True(f.Mixer.IsRecording);
                f.Engine.RunFor(2f);
                f.Mixer.StopRecording();
                // Checked while the engine still exists, since the log belongs to it; the file
                // itself is read after disposal.
                Assert.Contains(f.Engine.Log.Lines, l => l.Text.StartsWith("audio: wrote 2.0 s to"));
            }
            var clip = WavFile.Read(path, out var error);
            Assert.Null(error);
            Assert.NotNull(clip);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
            // Two frames of slack either side absorb rounding when game time is turned into sample
            // frames.
            Assert.InRange(clip.FrameCount, 2 * AudioMixer.SampleRate - 2, 2 * AudioMixer.SampleRate + 2);
            var samples = clip.Samples;
            // Two seconds of stereo hold 4 × SampleRate values, so this slice runs from 0.5 s to
            // 1.0 s, inside the 1 s tone and away from its start.
            var middle = samples[(samples.Length / 4)..(samples.Length / 2)];
            Assert.Equal(500f, Signal.ToneFrequency(middle), 0);
            // A sine of peak 0.5 has an RMS of 0.5 / √2, about 0.354; it is compared to two
            // decimals.
            Assert.Equal(0.5f / MathF.Sqrt(2f), Signal.Rms(middle), 2);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_of_a_world_without_sound_is_silence_as_long_as_the_run()
    {
        var path = Path.Combine(Path.GetTempPath(), $"cidade-audio-{Guid.NewGuid():N}.wav");
        try
        {
            using (var engine = new Engine(new EngineOptions { ConsoleLogLevel = null }))
            {
                Assert.True(AudioMixer.Of(engine).StartRecording(path));
                // Nothing stops this recording, so disposing the engine has to complete the file
                // before it is read below.
                engine.RunFor(1.5f);
            }
            var clip = WavFile.Read(path, out _)!;
            Assert.InRange(clip.FrameCount, (int)(1.5f * AudioMixer.SampleRate) - 2, (int)(1.5f * AudioMixer.SampleRate) + 2);
            Assert.Equal(0f, Signal.Peak(clip.Samples));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_with_an_error()
    {
        using var f = new AudioFixture();
        // A plain file used as a folder makes the path below it impossible to create, whatever the
        // user's rights.
        var blocker = Path.Combine(Path.GetTempPath(), $"cidade-file-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file, not a folder");
        try
        {
            Assert.False(f.Mixer.StartRecording(Path.Combine(blocker, "out.wav")));
            Assert.False(f.Mixer.IsRecording);
            Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot write the recording"));
            // The world must still run after the refusal.
            f.Engine.RunFor(0.1f);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Damaged_wav_files_are_reported_not_thrown()
    {
        // Both header marks are present, but the four bytes left are too few for a chunk header,
        // which takes eight.
        Assert.Null(WavFile.Parse("RIFF....WAVEjunk"u8, "x", out var error));
        Assert.NotNull(error);
        Assert.Null(WavFile.Parse("hello"u8, "x", out error));
        Assert.Equal("not a WAV file", error);
        Assert.Null(WavFile.Read("/nonexistent/file.wav", out error));
        Assert.NotNull(error);
    }
}
