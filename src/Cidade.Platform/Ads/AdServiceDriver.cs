using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Platform.Ads;

/// <summary>Steps the ads service once per rendered frame, and lets Esc (or the gamepad's East or Select) close an ad.</summary>
internal sealed class AdServiceDriver : Component
{
    internal AdService? service;

    protected override void OnUpdate()
    {
        if (service is null) return;
        var input = Engine.Input;
        if (service.Current is not null &&
            (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButton.East) || input.WasButtonPressed(GamepadButton.Select)))
            service.Close();
        service.Tick(Time.UnscaledDeltaTime);
    }
}
