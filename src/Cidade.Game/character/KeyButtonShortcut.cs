using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// Clicks a UI button when a key or a gamepad button is pressed, but only while the button is
/// shown and usable, as a finger could. Lives on an object that stays on in every mode. Several
/// shortcuts may share a key (the enter / leave key enters on foot and leaves while driving): the first whose button
/// is shown takes the press, so a click that swaps one button for the other in the same frame
/// does not click the second as well.
/// </summary>
public sealed class KeyButtonShortcut : Component
{
    public Key key = Key.None;
    public GamepadButton? padButton;
    public Button? target;

    public static KeyButtonShortcut Add(SceneObject host, Button? target, Key key, GamepadButton? padButton = null)
    {
        var shortcut = host.AddComponent<KeyButtonShortcut>();
        shortcut.target = target;
        shortcut.key = key;
        shortcut.padButton = padButton;
        if (target is null) Log.Warning($"Key shortcut {key} on {host.Name}: no button to click");
        return shortcut;
    }

    /// <summary>Whether the target would take a click now.</summary>
    public bool TargetUsable => target.IsAlive() && target.IsActiveAndEnabled && target.IsInteractable();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        bool keyPress = key != Key.None && input.WasKeyPressed(key);
        bool padPress = padButton is { } pad && input.WasButtonPressed(pad);
        if (!keyPress && !padPress) return;
        if (!TargetUsable) return;
        var taken = Engine.Service(static _ => new TakenPresses());
        if (!taken.Take(Time.FrameCount, keyPress ? key : null, padPress ? padButton : null)) return;
        target!.Press();
    }

    /// <summary>The presses already used for a click this frame, per engine.</summary>
    private sealed class TakenPresses
    {
        private int frame = -1;
        private readonly HashSet<Key> keys = new();
        private readonly HashSet<GamepadButton> pads = new();

        /// <summary>False when every one of the given presses was already used this frame.</summary>
        public bool Take(int now, Key? key, GamepadButton? pad)
        {
            if (now != frame)
            {
                frame = now;
                keys.Clear();
                pads.Clear();
            }
            bool fresh = false;
            if (key is { } k && keys.Add(k)) fresh = true;
            if (pad is { } p && pads.Add(p)) fresh = true;
            return fresh;
        }
    }
}
