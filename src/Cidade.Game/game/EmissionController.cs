using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>A button that switches an effect object on and off: the first press leaves it on, the second turns it off, and so on.</summary>
public sealed class EmissionController : Component
{
    public bool activeObject = true;
    public SceneObject? efeito;
    /// <summary>Presses, counted 1, 0, 1, …</summary>
    public int pressCounter;

    /// <summary>The button's action.</summary>
    public void SetEmission()
    {
        int before = pressCounter;
        pressCounter = (pressCounter + 1) % 2;
        if (before == 0) activeObject = true;
        if (pressCounter == 0) activeObject = false;
    }

    protected override void OnUpdate()
    {
        if (efeito.IsAlive() && efeito.ActiveSelf != activeObject) efeito.SetActive(activeObject);
    }
}
