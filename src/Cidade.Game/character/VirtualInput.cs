using Cidade.Platform.Core;

namespace Cidade.Game.Character;

/// <summary>
/// Named on-foot touch input: every stick and button offers itself under input names, and the
/// on-foot scripts read those names as axes and buttons. A later control under a name takes it
/// over; a destroyed control no longer answers.
/// </summary>
public static class VirtualInput
{
    private static readonly Dictionary<string, VirtualAnalog> analogs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);

    public static void RegisterAnalog(string? name, VirtualAnalog? stick)
    {
        if (!CanRegister(name, stick, "stick")) return;
        analogs[name!] = stick!;
    }

    public static void RegisterButton(string? name, VirtualButton? button)
    {
        if (!CanRegister(name, button, "button")) return;
        buttons[name!] = button!;
    }

    /// <summary>Frees the name only while <paramref name="stick"/> still holds it, so a newer owner keeps it.</summary>
    public static void UnregisterAnalog(string? name, VirtualAnalog? stick)
    {
        if (name is not null && analogs.TryGetValue(name, out var s) && ReferenceEquals(s, stick)) analogs.Remove(name);
    }

    /// <summary>Frees the name only while <paramref name="button"/> still holds it.</summary>
    public static void UnregisterButton(string? name, VirtualButton? button)
    {
        if (name is not null && buttons.TryGetValue(name, out var b) && ReferenceEquals(b, button)) buttons.Remove(name);
    }

    /// <summary>Forgets every control (a fresh start for a new world).</summary>
    public static void Clear()
    {
        analogs.Clear();
        buttons.Clear();
    }

    /// <summary>The stick's value under the name, dead zone applied; buttons give no axis.</summary>
    public static float GetAxis(string? name) => Stick(name) is { } s ? s.GetAxis(name!) : 0f;

    /// <summary>−1, 0 or 1 from a stick under the name, else 1 while a button under it is held.</summary>
    public static float GetAxisRaw(string? name)
    {
        if (Stick(name) is { } s)
        {
            float v = s.GetAxisRaw(name!);
            if (v != 0f) return v;
        }
        return Button(name) is { } b ? b.GetRaw() : 0f;
    }

    public static bool GetButton(string? name)
    {
        if (Button(name) is { } b && b.Get()) return true;
        return Stick(name) is { } s && s.GetButton(name!);
    }

    /// <summary>True in the one frame a button under the name was first seen pressed; sticks never.</summary>
    public static bool GetButtonDown(string? name) => Button(name) is { } b && b.GetDown();

    /// <summary>
    /// The ids of the fingers steering sticks, once per stick name, so free-finger look can skip
    /// them. The mouse (negative ids) is never listed.
    /// </summary>
    public static List<string> GetActivePointerIds()
    {
        var ids = new List<string>();
        foreach (var stick in analogs.Values)
            if (stick.IsAlive() && stick.GetId >= 0) ids.Add(stick.GetId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }

    private static VirtualAnalog? Stick(string? name) =>
        name is not null && analogs.TryGetValue(name, out var s) && s.IsAlive() ? s : null;

    private static VirtualButton? Button(string? name) =>
        name is not null && buttons.TryGetValue(name, out var b) && b.IsAlive() ? b : null;

    private static bool CanRegister(string? name, Component? control, string kind)
    {
        if (control is null)
        {
            Log.Warning($"Virtual input: no {kind} given for the name \"{name}\"; nothing registered");
            return false;
        }
        if (name is null)
        {
            Log.Warning($"Virtual input: {kind} {control.Name} has no input name; it is not registered");
            return false;
        }
        return true;
    }
}
