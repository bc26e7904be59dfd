using Cidade.Platform.Core;

namespace Cidade.Game.Character;

/// <summary>
/// Named on-foot touch input: every stick and button offers itself under input names, and the
/// on-foot scripts read those names as axes and buttons. A later control under a name takes it
/// over; a destroyed control no longer answers.
/// </summary>
/// <remarks>
/// Under the touch controls lies a device layer (keyboard, mouse, gamepad) written by a feed:
/// a name answers from it only while no on-screen control under that name is in use, so a finger
/// on a stick overrides the keys, and held buttons of either kind count. The feed is asked to
/// bring its values up to date before every read, which puts this frame's keys in place for the
/// first reader whatever order the components run in.
/// </remarks>
public static class VirtualInput
{
    private static readonly Dictionary<string, VirtualAnalog> analogs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> deviceAxes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, DeviceButton> deviceButtons = new(StringComparer.Ordinal);
    private static IVirtualInputFeed? feed;
    private static bool refreshing;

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

    /// <summary>Forgets every control, the device values and the feed (a fresh start for a new world).</summary>
    public static void Clear()
    {
        analogs.Clear();
        buttons.Clear();
        ClearDevice();
        feed = null;
    }

    // ------------------------------------------------------------------ device layer

    /// <summary>Makes <paramref name="source"/> the one feed asked for device values before each read.</summary>
    public static void SetDeviceFeed(IVirtualInputFeed? source) => feed = source;

    /// <summary>Drops the feed only while <paramref name="source"/> still is it, so a newer feed stays.</summary>
    public static void RemoveDeviceFeed(IVirtualInputFeed? source)
    {
        if (ReferenceEquals(feed, source)) feed = null;
    }

    /// <summary>A device axis under the name; a value that is not a number counts as rest.</summary>
    public static void SetDeviceAxis(string? name, float value)
    {
        if (name is null) return;
        deviceAxes[name] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Whether a device button under the name is held now. Meant to be called once a frame per
    /// name: a press reads as down from this call until the next one.
    /// </summary>
    public static void SetDeviceButton(string? name, bool held)
    {
        if (name is null) return;
        deviceButtons.TryGetValue(name, out var was);
        deviceButtons[name] = new DeviceButton(held, held && !was.Held);
    }

    /// <summary>Lets go of every device value (the keys stop counting, for instance while driving).</summary>
    public static void ClearDevice()
    {
        deviceAxes.Clear();
        deviceButtons.Clear();
    }

    // ------------------------------------------------------------------ reads

    /// <summary>
    /// The stick's value under the name, dead zone applied; buttons give no axis. The device axis
    /// answers while no stick under the name is touched.
    /// </summary>
    public static float GetAxis(string? name)
    {
        Refresh();
        if (Stick(name) is { } s)
        {
            float v = s.GetAxis(name!);
            if (v != 0f || Touched(s)) return v;
        }
        return DeviceAxis(name);
    }

    /// <summary>
    /// −1, 0 or 1 from a stick under the name, else 1 while a button under it is held; the device
    /// layer answers (an axis by its sign, a button as 1 while held) while neither is in use.
    /// </summary>
    public static float GetAxisRaw(string? name)
    {
        Refresh();
        var stick = Stick(name);
        if (stick is not null)
        {
            float v = stick.GetAxisRaw(name!);
            if (v != 0f) return v;
        }
        float touch = Button(name) is { } b ? b.GetRaw() : 0f;
        if (touch != 0f || (stick is not null && Touched(stick))) return touch;
        float axis = DeviceAxis(name);
        if (axis != 0f) return axis > 0f ? 1f : -1f;
        return DeviceHeld(name) ? 1f : 0f;
    }

    public static bool GetButton(string? name)
    {
        Refresh();
        if (Button(name) is { } b && b.Get()) return true;
        if (Stick(name) is { } s && s.GetButton(name!)) return true;
        return DeviceHeld(name);
    }

    /// <summary>
    /// True in the one frame a button under the name was first seen pressed; sticks never. A device
    /// press adds one while the on-screen button under the name is not already held.
    /// </summary>
    public static bool GetButtonDown(string? name)
    {
        Refresh();
        var button = Button(name);
        if (button is not null && button.GetDown()) return true;
        if (button is not null && button.Get()) return false;
        return name is not null && deviceButtons.TryGetValue(name, out var d) && d.Down;
    }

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

    private static void Refresh()
    {
        if (feed is null || refreshing) return;
        refreshing = true;
        try
        {
            feed.Refresh();
        }
        catch (Exception e)
        {
            // A broken feed must not take the touch controls down with it.
            Log.Exception(e, "virtual input device feed");
            feed = null;
        }
        finally
        {
            refreshing = false;
        }
    }

    private static bool Touched(VirtualAnalog stick) => stick.GetId != VirtualAnalog.IdlePointer;

    private static float DeviceAxis(string? name) => name is not null && deviceAxes.TryGetValue(name, out var v) ? v : 0f;

    private static bool DeviceHeld(string? name) => name is not null && deviceButtons.TryGetValue(name, out var d) && d.Held;

    private readonly record struct DeviceButton(bool Held, bool Down);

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
