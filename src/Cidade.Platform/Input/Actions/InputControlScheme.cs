namespace Cidade.Platform.Input.Actions;

/// <summary>A device the control scheme asks for, such as "&lt;Keyboard&gt;".</summary>
public sealed record InputDeviceRequirement(string DevicePath, bool IsOptional = false, bool IsOR = false);

/// <summary>
/// A named way of playing (keyboard and mouse, gamepad, a racing wheel …): choosing it keeps
/// only the bindings of its <see cref="BindingGroup"/>.
/// </summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<InputDeviceRequirement> Devices);
