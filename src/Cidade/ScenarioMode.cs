/*
 * Runs one driving scenario and prints its result as a single line of JSON. Run chooses between
 * the crash, the wall and the general runner, and works without a window unless a camera mode or a
 * screenshot is asked for. What the command line adds (sound recording, night, camera, picture)
 * reaches the runner as hooks called with the engine. A refused request or a missing result ends
 * with a message on stderr; otherwise ToJson and WriteValue turn the result's values into the
 * report.
 */
using System.Text;
using System.Text.Json;
using Cidade.Game.Scenarios;
using Cidade.Game.VehicleView;
using Cidade.Platform.Audio;
using Cidade.Platform.Raylib;

namespace Cidade;

/// <summary>The headless driving scenarios of the command line and their report.</summary>
public static class ScenarioMode
{
    /// <summary>
    /// Returns 0 once the report is printed and 2 when the request is refused or the scenario gives
    /// no result. A plot that cannot be written leaves the 0 as it is.
    /// </summary>
    public static int Run(string scenario, string vehicle, string? preset, string? surface, string? plot,
        string? camera, string? screenshot, string? recordAudio, TextWriter stdout, TextWriter stderr, bool night = false, float? speedKmh = null)
    {
        bool crash = scenario == CrashScenario.Name, wall = scenario == WallScenario.Name;
        // Only the crash and wall runners take a speed, so with another scenario it would be
        // dropped without a word.
        if (speedKmh is not null && !crash && !wall)
        {
            stderr.WriteLine($"cidade: --speed belongs to --scenario {WallScenario.Name} or {CrashScenario.Name}");
            return 2;
        }
        // Stays null when neither sound nor night is asked for. Adding to a null delegate gives
        // just the added method, so --night works alone; with both, recording starts first.
        Action<Cidade.Platform.Core.Engine>? record = recordAudio is null ? null : e => AudioMixer.Of(e).StartRecording(recordAudio);
        if (night) record += Game.Content.City.CityNight.Apply;
        ScenarioResult? result;
        string? error;
        // The crash is pictured just before its repair (keyMoment); the other manoeuvres at their end.
        ScenarioResult? RunScenario(out string? why, Action<Cidade.Platform.Core.Engine>? beforeStart, Cidade.Platform.Core.IFrameHost? host,
            Action<Cidade.Platform.Core.Engine>? afterRun, Action<Cidade.Platform.Core.Engine>? keyMoment)
        {
            // The crash takes the two hooks separately because its key moment comes before its
            // end. The other runners get one hook, AtEnd, which calls both.
            if (crash) return CrashScenario.Run(vehicle, speedKmh ?? CrashScenario.DefaultSpeedKmh, preset, surface, out why, beforeStart, host, afterRun, keyMoment);
            void AtEnd(Cidade.Platform.Core.Engine e)
            {
                // The key moment goes first, as in the crash, so the picture is taken before
                // afterRun reads the camera mode.
                keyMoment?.Invoke(e);
                afterRun?.Invoke(e);
            }
            return wall
                ? WallScenario.Run(vehicle, speedKmh ?? WallScenario.DefaultSpeedKmh, preset, surface, out why, beforeStart, host, AtEnd)
                : ScenarioRunner.Run(scenario, vehicle, preset, surface, out why, beforeStart, host, AtEnd);
        }
        // Either option alone leads to the window: a screenshot without --camera is taken with the
        // TPS camera.
        if (camera is null && screenshot is null)
        {
            result = RunScenario(out error, record, null, null, null);
        }
        else
        {
            // Shown in a window: the car followed by the vehicle camera, a picture at the end.
            var mode = VDX_Camera.CameraMode.TPS;
            // The mode and the display are checked before the window is created, so a bad request
            // ends with a message and no window flashes up.
            if (camera is not null && !VehicleCameraSetup.TryParseMode(camera, out mode))
            {
                stderr.WriteLine($"cidade: unknown camera mode '{camera}'; modes: {VehicleCameraSetup.ModeNames}");
                return 2;
            }
            if (!Display.CanOpen())
            {
                stderr.WriteLine(GameRunner.NoDisplayMessage);
                return 2;
            }
            // Disposed at the end of this else block, so the window is closed before the plot and
            // the report are written.
            using var window = new RaylibHost(new WindowSettings("Cidade", 1280, 720));
            string? modeName = null;
            void BeforeStart(Cidade.Platform.Core.Engine e)
            {
                record?.Invoke(e);
                VehicleCameraSetup.FollowPlayerVehicle(e, mode);
            }
            // The screenshot is requested first and then one more frame of 1/60 s is run, which
            // gives the request a frame to capture.
            void Picture(Cidade.Platform.Core.Engine e)
            {
                if (screenshot is not null) window.RequestScreenshot(screenshot);
                e.Frame(1f / 60f, window);
            }
            // The engine is only at hand inside the hooks, so the mode's name is kept in a local
            // there and added to the result afterwards.
            result = RunScenario(out error, BeforeStart, window, e => modeName = VehicleCameraSetup.CameraModeName(e), Picture);
            result?.Set("cameraMode", modeName);
        }
        if (result is null)
        {
            stderr.WriteLine($"cidade: {error}");
            return 2;
        }
        if (plot is not null)
        {
            // A failed write is only reported, so the numbers of a finished run are still printed.
            // Exceptions other than these three kinds go on to the caller.
            try
            {
                ScenarioPlot.Save(result, plot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                stderr.WriteLine($"cidade: cannot write the plot {plot}: {e.Message}");
            }
        }
        stdout.WriteLine(ToJson(result));
        return 0;
    }

    public static string ToJson(ScenarioResult result)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes it, and
        // without that the JSON could be cut short. The writer does not indent by default, which
        // keeps the report on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in result.Values)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Chooses the JSON form by the value's runtime type and calls itself for nested results. A
    /// type without a case, a long for example, comes out as a string, so a new numeric type needs
    /// its own case.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            // Widened to double before rounding, so that 12.34567 is written as 12.3457 without
            // float noise. The number must be finite, as the JSON writer throws on NaN and
            // infinity.
            case float f: w.WriteNumberValue(Math.Round((double)f, 4)); break;
            case double d: w.WriteNumberValue(Math.Round(d, 4)); break;
            case string s: w.WriteStringValue(s); break;
            case ScenarioResult nested:
                w.WriteStartObject();
                foreach (var (key, inner) in nested.Values)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, inner);
                }
                w.WriteEndObject();
                break;
            case IReadOnlyDictionary<string, int> counts:
                w.WriteStartObject();
                foreach (var (name, count) in counts) w.WriteNumber(name, count);
                w.WriteEndObject();
                break;
            // Each shift becomes an object with coarser rounding than plain numbers: a time of
            // 3.456 s is written as 3.46, speed keeps one decimal and rpm none.
            case IEnumerable<ShiftRecord> shifts:
                w.WriteStartArray();
                foreach (var s in shifts)
                {
                    w.WriteStartObject();
                    w.WriteNumber("t_s", Math.Round((double)s.TimeS, 2));
                    w.WriteNumber("from", s.From);
                    w.WriteNumber("to", s.To);
                    w.WriteNumber("speed_kmh", Math.Round((double)s.SpeedKmh, 1));
                    w.WriteNumber("rpm", Math.Round((double)s.Rpm));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            // Null was handled by the first case, so ToString has an object to work on here; an
            // enum value, for instance, appears by its name.
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
