using Cidade.Platform.Core;

namespace Cidade.Platform.Input.Scripting;

/// <summary>
/// Wraps the frame host of a run so an input script plays after each poll. Without a host (a
/// headless run) it starts the input frame itself, so presses and releases still last one frame.
/// </summary>
public sealed class InputScriptHost(InputScriptPlayer player, IFrameHost? inner = null) : IFrameHost
{
    public InputScriptPlayer Player { get; } = player;
    public IFrameHost? Inner { get; } = inner;

    public void PollInput(Engine engine)
    {
        if (Inner is null) engine.Input.BeginFrame();
        else Inner.PollInput(engine);
        Player.Apply(engine);
    }

    public void Draw(Engine engine) => Inner?.Draw(engine);

    public void ShowLoading(Engine engine, SceneLoadProgress progress) => Inner?.ShowLoading(engine, progress);
}
