namespace Cidade.Platform.Core;

/// <summary>The backend side of a frame: device input before the frame, drawing after the updates.</summary>
public interface IFrameHost
{
    void PollInput(Engine engine);
    void Draw(Engine engine);
}
