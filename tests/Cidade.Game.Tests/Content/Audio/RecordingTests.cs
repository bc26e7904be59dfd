/*
 * Checks what a car sounds like by recording the mixer to a temporary WAV file and measuring its
 * samples afterwards. Both tests put a listener in the car, run the simulation between
 * StartRecording and StopRecording, then read the file back as mono to take its pitch or loudness.
 * The first also logs engine speed and gear, timed from the start of the recording, so that a
 * logged time can be turned into a position in the samples.
 */
using System.Numerics;
using Cidade.Game.Content.Audio;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Platform.Audio;

namespace Cidade.Game.Tests.Content.Audio;

[Collection(DrivingCollection.Name)]
public sealed class RecordingTests
{
    private static string TempWav() => Path.Combine(Path.GetTempPath(), $"cidade-rec-{Guid.NewGuid():N}.wav");

    /// <summary>A car on the ground with a listener in the driver's seat.</summary>
    private static CarOnGround CarWithEars(string template)
    {
        var car = new CarOnGround(template);
        // As a child of the car the listener travels with it, so driving off does not change how
        // loud the car is heard.
        car.Car.SceneObject.CreateChild("Ears", new Vector3(0f, 1.1f, 0f)).AddComponent<AudioListener>();
        return car;
    }

    [Fact]
    public void A_recording_of_a_car_accelerating_in_first_gear_rises_in_pitch_with_the_engine_and_drops_at_the_shift()
    {
        var path = TempWav();
        try
        {
            using var car = CarWithEars(VehicleTemplates.HatchbackName);
            var c = car.Car;
            float firing = VehicleSounds.CharacterOf(VehicleTemplates.HatchbackDesign).FiringHz;
            var mixer = AudioMixer.Of(car.Engine);
            Assert.True(mixer.StartRecording(path));
            float start = car.Engine.Time.FrameTime;
            var log = new List<(float T, float Rpm, int Gear)>();
            // Gear index 0 is first gear and -1 marks a shift in progress, so the Gear == 0
            // entries used below leave the shift out. The run ends once second gear is fully in.
            car.RunUntil(() => c.currentGear == 1 && !c.changingGear, 15f, () =>
            {
                car.Inputs.throttleInput = 1f;
                log.Add((car.Engine.Time.FrameTime - start, c.engineRPM, c.changingGear ? -1 : c.currentGear));
            });
            car.Run(0.3f, () => log.Add((car.Engine.Time.FrameTime - start, c.engineRPM, c.currentGear)));
            mixer.StopRecording();

            var mono = Pitch.Mono(WavFile.Read(path, out _)!);
            const int Window = 4096;
            // What is heard is the pitch of the frame before (the mixer runs at the end of each frame).
            float Heard(float t) => Pitch.Fundamental(mono, (int)(t * Pitch.Rate), Window);
            // The pitch factor runs linearly from the minimum to the maximum with engine speed: at
            // half of maxEngineRPM it lies midway between the two.
            float Expected(float rpm) => firing * (c.minEngineSoundPitch + (c.maxEngineSoundPitch - c.minEngineSoundPitch) * Math.Clamp(rpm / c.maxEngineRPM, 0f, 1f));

            var first = log.Where(l => l.Gear == 0 && l.T > 0.3f).ToList();
            int lastFirst = log.FindLastIndex(l => l.Gear == 0);
            int close = 0;
            foreach (var (t, rpm, _) in first)
                if (MathF.Abs(Heard(t) / Expected(rpm) - 1f) < 0.05f) close++;
            // One window in ten may miss the 5 % tolerance: of 200 entries, 180 must follow the
            // engine.
            Assert.True(close >= 0.9f * first.Count, $"{close} of {first.Count} windows follow the engine speed");

            float low = Heard(first[0].T), high = Heard(log[lastFirst].T - 0.1f);
            Assert.True(high > 1.3f * low, $"first gear {low:F0} Hz -> {high:F0} Hz");
            // Steps back by a whole window plus 0.02 s, so that the window ends before the last
            // logged moment and stays inside the recording.
            float afterShift = Heard(log[^1].T - (float)Window / Pitch.Rate - 0.02f);
            Assert.True(afterShift < 0.95f * high, $"after the shift {afterShift:F0} Hz, before {high:F0} Hz");
        }
        finally
        {
            // The car is declared inside the try block, so it is disposed before this runs. Delete
            // does nothing if no file was written.
            File.Delete(path);
        }
    }

    [Fact]
    public void With_the_engine_off_a_parked_car_is_silent()
    {
        var path = TempWav();
        try
        {
            using var car = CarWithEars(VehicleTemplates.SportsCarName);
            car.Car.KillEngine();
            // Half a second passes before recording, so whatever still sounds as the engine dies
            // is not measured.
            car.Run(0.5f);
            var mixer = AudioMixer.Of(car.Engine);
            Assert.True(mixer.StartRecording(path));
            car.Run(1f);
            mixer.StopRecording();
            var mono = Pitch.Mono(WavFile.Read(path, out _)!);
            Assert.InRange(mono.Length, Pitch.Rate - 800, Pitch.Rate + 800);
            Assert.True(Pitch.Rms(mono, 0, mono.Length) < 1e-4f, $"rms {Pitch.Rms(mono, 0, mono.Length)}");

            // Running again it is heard.
            File.Delete(path);
            car.Car.StartEngine(instantStart: true);
            Assert.True(mixer.StartRecording(path));
            car.Run(0.5f);
            mixer.StopRecording();
            mono = Pitch.Mono(WavFile.Read(path, out _)!);
            // Measures the second half only, leaving out the moment of starting.
            Assert.True(Pitch.Rms(mono, mono.Length / 2, mono.Length / 2) > 0.02f);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
