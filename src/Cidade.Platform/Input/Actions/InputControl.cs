using System.Numerics;

namespace Cidade.Platform.Input.Actions;

internal enum ControlKind
{
    Button,
    Axis,
    Vector2,
}

/// <summary>
/// A readable control of one of our devices; scalar controls read into x. A control of a
/// device that is not connected reads nothing at all, before any processor: a missing wheel's
/// clutch pedal must not turn into half a clutch.
/// </summary>
internal sealed class InputControl(string path, ControlKind kind, Func<InputState, Vector2> read, Func<InputState, bool>? present = null)
{
    public string Path { get; } = path;
    public ControlKind Kind { get; } = kind;
    public Vector2 Read(InputState state) => read(state);
    public bool IsPresent(InputState state) => present is null || present(state);

    /// <summary>The same control, read only while <paramref name="devicePresent"/> holds.</summary>
    public InputControl On(Func<InputState, bool> devicePresent) => new(Path, Kind, read, devicePresent);

    public static InputControl Scalar(string path, ControlKind kind, Func<InputState, float> read) =>
        new(path, kind, s => new Vector2(read(s), 0f));
}
