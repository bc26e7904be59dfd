namespace Cidade.Platform.Core;

/// <summary>The backend side of a frame: device input before the frame, drawing after the updates.</summary>
public interface IFrameHost
{
    void PollInput(Engine engine);
    void Draw(Engine engine);

    /// <summary>
    /// Shows a loading screen while a scene is built in the middle of a frame (a window draws a
    /// bar; a run without one shows nothing). Called only once the build has taken longer than
    /// <see cref="SceneRegistry.LoadingScreenDelaySeconds"/>.
    /// </summary>
    void ShowLoading(Engine engine, SceneLoadProgress progress) { }
}
