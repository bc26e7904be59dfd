using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// What <see cref="OnFootTouchCanvas.Build"/> made. <paramref name="Buttons"/> holds every push
/// button by its input name ("Entrar" included); <paramref name="EnterButton"/> is the enter
/// button's object, hidden until the player stands in a door trigger, and
/// <paramref name="EnterClick"/> the UI button on it whose click should start entering the car.
/// </summary>
public sealed record OnFootCanvasParts(
    Canvas Canvas,
    VirtualAnalog MoveStick,
    VirtualAnalog LookStick,
    IReadOnlyDictionary<string, VirtualButton> Buttons,
    SceneObject EnterButton,
    Button EnterClick);
