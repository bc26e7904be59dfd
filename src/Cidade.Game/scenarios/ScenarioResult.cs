namespace Cidade.Game.Scenarios;

/// <summary>What a driving scenario measured: named values for the report and time series for plots.</summary>
public sealed class ScenarioResult
{
    /// <summary>Report values in the order they were set (numbers, booleans, strings, or lists of records).</summary>
    public List<(string Key, object? Value)> Values { get; } = new();

    public List<Sample> Samples { get; } = new();

    public void Set(string key, object? value)
    {
        int i = Values.FindIndex(v => v.Key == key);
        if (i >= 0) Values[i] = (key, value);
        else Values.Add((key, value));
    }

    public object? Get(string key) => Values.FirstOrDefault(v => v.Key == key).Value;

    /// <summary>The car's state at one moment; yaw rate in rad/s (positive turning right), body slip in degrees.</summary>
    public readonly record struct Sample(float Time, float SpeedKmh, float Rpm, int Gear, float Throttle, float Brake, float Clutch,
        float YawRate = 0f, float BodySlipDeg = 0f);
}

/// <summary>One gear change seen during a run (gears count from 1; −1 is reverse, 0 neutral).</summary>
public readonly record struct ShiftRecord(float TimeS, int From, int To, float SpeedKmh, float Rpm);
