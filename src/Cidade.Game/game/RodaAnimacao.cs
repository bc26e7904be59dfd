using Cidade.Game.Character;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>Animator toggles from on-screen buttons: the enter-car pose and two dances.</summary>
public sealed class RodaAnimacao : Component
{
    public Animator? anim;
    public bool entrou;

    private static readonly int EntrarCarro = Animator.StringToHash("EntrarCarro");

    // The player object is switched off while driving, and its animator starts over when it comes
    // back: the flag follows, or the dances would stay blocked after the first car ride.
    protected override void OnEnable()
    {
        if (anim.IsAlive() && anim.HasParameter("EntrarCarro")) entrou = anim.GetBool(EntrarCarro);
    }

    protected override void OnUpdate()
    {
        bool d = VirtualInput.GetButtonDown("Entrar");
        if (entrou)
        {
            if (d)
            {
                if (anim.IsAlive()) anim.SetBool(EntrarCarro, false);
                entrou = false;
            }
            return;
        }
        if (d)
        {
            if (anim.IsAlive()) anim.SetBool(EntrarCarro, true);
            entrou = true;
        }
        if (VirtualInput.GetButtonDown("capoera") && anim.IsAlive()) anim.SetTrigger("capoera");
        if (VirtualInput.GetButtonDown("hiphop") && anim.IsAlive()) anim.SetTrigger("hiphop");
    }
}
