using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Audio;

/// <summary>
/// Sources far past their maximum distance keep their place for a few blocks instead of being
/// placed afresh every block; nothing a listener can hear may come of it. Each test renders
/// block by block and checks every block's level against where the source and the ear stood.
/// </summary>
public class FarSourceTests
{
    // Ten whole periods in every block, so a block's level is the tone's whatever its phase.
    private static readonly AudioClip Tone = AudioFixture.Tone(10f * AudioFixture.Rate / AudioMixer.BlockFrames, seconds: 4f);
    private const float Amplitude = 0.5f;
    private const float MinDistance = 5f, MaxDistance = 50f;
    private static readonly float BlockSeconds = AudioMixer.BlockFrames / (float)AudioFixture.Rate;

    /// <summary>The level a tone straight ahead has at <paramref name="distance"/>, both ears alike.</summary>
    private static float Expected(float distance, float volume = 1f)
        => volume * AudioMixer.Rolloff(distance, MinDistance, MaxDistance) * Amplitude / MathF.Sqrt(2f);

    /// <summary>A car-like source: a carrier object (the car) with the source on a child a little above it.</summary>
    private static (SceneObject Carrier, AudioSource Source) CarSource(AudioFixture f, Vector3 at)
    {
        var carrier = new SceneObject(f.Engine, "car");
        carrier.Transform.Position = at;
        var child = new SceneObject(f.Engine, "engine sound");
        child.Transform.SetParent(carrier.Transform, false);
        var s = child.AddComponent<AudioSource>();
        s.Clip = Tone;
        s.Loop = true;
        s.MinDistance = MinDistance;
        s.MaxDistance = MaxDistance;
        s.SpatialBlend = 1f;
        s.DopplerLevel = 0f;
        s.Play();
        return (carrier, s);
    }

    private static float[] Block(AudioFixture f)
    {
        var block = new float[2 * AudioMixer.BlockFrames];
        f.Mixer.Render(block);
        return block;
    }

    [Fact]
    public void A_far_source_follows_its_volume_from_the_next_block()
    {
        using var f = new AudioFixture();
        var (_, s) = CarSource(f, new Vector3(0f, 0f, 400f));
        for (int k = 0; k < 6; k++) Block(f);
        float[] volumes = [1f, 1f, 0.5f, 0.5f, 0.5f, 1f, 0.2f, 0.2f, 0.2f, 0.8f, 0.8f, 0.8f];
        for (int k = 2; k < volumes.Length; k++)
        {
            s.Volume = volumes[k];
            float rms = Signal.Rms(Block(f));
            // The gain ramps across the block from the last one to the new one, and the
            // limiter's look-ahead carries the end of the block before into this one.
            var recent = volumes[(k - 2)..(k + 1)];
            Assert.InRange(rms, Expected(400f, recent.Min()) * 0.99f, Expected(400f, recent.Max()) * 1.01f);
            if (recent.Min() == recent.Max()) Assert.Equal(1f, rms / Expected(400f, volumes[k]), 2);
        }
    }

    [Theory]
    [InlineData(60f)]   // a fast car
    [InlineData(140f)]  // as fast as anything moves without counting as a jump
    public void A_source_driving_in_from_far_is_as_loud_as_its_distance_every_block(float speed)
    {
        using var f = new AudioFixture();
        var (car, _) = CarSource(f, new Vector3(0f, 0f, 400f));
        float previous = Expected(400f);
        for (int k = 0; k < 6; k++) Block(f);
        for (float z = 400f; z > 8f; z -= speed * BlockSeconds)
        {
            car.Transform.Position = new Vector3(0f, 0f, z);
            float now = Expected(z);
            float rms = Signal.Rms(Block(f));
            Assert.InRange(rms, MathF.Min(previous, now) * 0.99f, MathF.Max(previous, now) * 1.01f);
            previous = now;
        }
    }

    // Far sources are placed afresh every few blocks: the move comes at each block of that round.
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_far_car_put_down_beside_the_ear_is_heard_there_in_the_next_block(int blocksBefore)
    {
        using var f = new AudioFixture();
        var (car, _) = CarSource(f, new Vector3(0f, 0f, 400f));
        for (int k = 0; k < blocksBefore; k++) Block(f);
        car.Transform.Position = new Vector3(0f, 0f, 10f);
        Block(f); // ramps from the far level to the near one
        // Five times louder than where it was; the limiter's look-ahead still carries a little of the ramp.
        Assert.Equal(1f, Signal.Rms(Block(f)) / Expected(10f), 1);
    }

    // Far sources are placed afresh every few blocks: the move comes at each block of that round.
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void An_ear_that_jumps_to_a_far_source_hears_it_close_in_the_next_block(int blocksBefore)
    {
        using var f = new AudioFixture();
        CarSource(f, new Vector3(0f, 0f, 400f));
        for (int k = 0; k < blocksBefore; k++) Block(f);
        f.Listener.Transform.Position = new Vector3(0f, 0f, 390f);
        Block(f);
        Assert.Equal(1f, Signal.Rms(Block(f)) / Expected(10f), 1);
    }

    [Fact]
    public void A_far_source_circling_the_ear_pans_within_a_hair_of_its_true_side()
    {
        using var f = new AudioFixture();
        var (car, _) = CarSource(f, new Vector3(0f, 0f, 300f));
        var reference = new AudioFixture();
        try
        {
            // The same source kept inside its maximum distance (so placed every block) at the
            // same bearing, its level scaled back to the far one: only the pan is compared.
            var (near, _) = CarSource(reference, new Vector3(0f, 0f, 30f));
            float scale = AudioMixer.Rolloff(300f, MinDistance, MaxDistance) / AudioMixer.Rolloff(30f, MinDistance, MaxDistance);
            for (int k = 0; k < 80; k++)
            {
                // A quarter turn a second round the ear: about 7 m a block at 300 m.
                float a = k * BlockSeconds * MathF.PI / 2f;
                var bearing = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                car.Transform.Position = bearing * 300f;
                near.Transform.Position = bearing * 30f;
                var far = Block(f);
                var exact = Block(reference);
                if (k < 2) continue;
                // Within 1 dB in each ear (the ear turning a quarter turn a second about a
                // far source shifts its pan by a few hundredths while the place is held).
                Assert.InRange(Signal.Rms(far, 0) / (Signal.Rms(exact, 0) * scale), 0.89f, 1.12f);
                Assert.InRange(Signal.Rms(far, 1) / (Signal.Rms(exact, 1) * scale), 0.89f, 1.12f);
            }
        }
        finally
        {
            reference.Dispose();
        }
    }

    [Fact]
    public void An_ear_that_swings_round_hears_far_sources_on_the_side_they_are_every_block()
    {
        using var f = new AudioFixture();
        CarSource(f, new Vector3(0f, 0f, 300f));
        using var reference = new AudioFixture();
        CarSource(reference, new Vector3(0f, 0f, 30f));
        float scale = AudioMixer.Rolloff(300f, MinDistance, MaxDistance) / AudioMixer.Rolloff(30f, MinDistance, MaxDistance);
        for (int k = 0; k < 80; k++)
        {
            // A camera swinging round at 90° a second, under the turn that replaces everything at once.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * BlockSeconds * MathF.PI / 2f);
            f.Listener.Transform.Rotation = turn;
            reference.Listener.Transform.Rotation = turn;
            var far = Block(f);
            var exact = Block(reference);
            if (k < 2) continue;
            Assert.Equal(Signal.Rms(exact, 0) * scale, Signal.Rms(far, 0), 4);
            Assert.Equal(Signal.Rms(exact, 1) * scale, Signal.Rms(far, 1), 4);
        }
    }

    [Fact]
    public void Sources_that_wait_silent_join_the_mix_when_played_and_leave_it_when_stopped()
    {
        using var f = new AudioFixture();
        var waiting = f.Source(Tone, new Vector3(0f, 0f, 1f), play: false, name: "beeper");
        Assert.Equal(0f, Signal.Rms(f.Render(0.05f)));
        waiting.Play();
        f.Render(0.05f);
        Assert.Equal(1, f.Mixer.Stats.LastPlaying);
        Assert.Equal(Amplitude / MathF.Sqrt(2f), Signal.Rms(f.Render(0.1f)), 2);
        waiting.Stop();
        Assert.Equal(0f, Signal.Rms(f.Render(0.05f)));
        Assert.Equal(0, f.Mixer.Stats.LastPlaying);
        // Switched off while playing, then on again: it plays from the start, once.
        waiting.Play();
        waiting.Enabled = false;
        waiting.Enabled = true;
        f.Render(0.05f);
        Assert.Equal(1, f.Mixer.Stats.LastPlaying);
    }
}
