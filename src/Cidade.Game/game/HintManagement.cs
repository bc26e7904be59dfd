using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.GameRules;

/// <summary>
/// A hint zone: while the player walks through it, its message shows in the hint box (a button
/// can turn it to a second message), and once the player leaves, the text fades and the zone
/// is gone: each hint speaks once.
/// </summary>
public sealed class HintManagement : Component, ITriggerHandler
{
    public string message = "";
    public string message2 = "";
    /// <summary>Input name of the button that shows <see cref="message2"/>.</summary>
    public string changeMessageButton = "";
    public SceneObject? player;
    public bool shown;
    public ControlsTutorial? tutorial;

    private bool inside;

    protected override void OnCreate()
    {
        player = Engine.FindWithTag(Repositores.PlayerTag);
        tutorial = Engine.FindWithTag(ControlsTutorial.ControllerTag)?.GetComponent<ControlsTutorial>();
    }

    // The player and the tutorial may come after the zone (the city is built first): look again.
    private bool Ready()
    {
        if (!player.IsAlive()) player = Engine.FindWithTag(Repositores.PlayerTag);
        if (!tutorial.IsAlive()) tutorial = Engine.FindWithTag(ControlsTutorial.ControllerTag)?.GetComponent<ControlsTutorial>();
        return player.IsAlive() && tutorial.IsAlive();
    }

    private bool IsPlayer(Collider other) => other.IsAlive() && Ready() && ReferenceEquals(other.Transform.Root.SceneObject, player!.Transform.Root.SceneObject);

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || shown) return;
        tutorial!.showMessage = true;
        tutorial.shownMessage = message;
        shown = true;
        inside = true;
    }

    // The press is an edge of one frame, and a frame may run no physics step: the zone watches
    // for it in the frame while the player is inside.
    public void OnTriggerStay(Collider other)
    {
        if (IsPlayer(other)) inside = true;
    }

    protected override void OnUpdate()
    {
        if (!inside || string.IsNullOrEmpty(message2) || string.IsNullOrEmpty(changeMessageButton) || !tutorial.IsAlive()) return;
        if (VirtualInput.GetButtonDown(changeMessageButton)) tutorial.shownMessage = message2;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        inside = false;
        // Zones may touch: stepping out of one into the next must not hide the next one's text.
        if (tutorial!.shownMessage == message || tutorial.shownMessage == message2) tutorial.showMessage = false;
        Engine.Destroy(SceneObject);
    }
}
