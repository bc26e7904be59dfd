using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// An on-screen push button offered to <see cref="VirtualInput"/> under one name. The press and
/// release edges come from the per-frame update, so each lasts exactly one frame.
/// </summary>
public sealed class VirtualButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string inputName = "";
    public Color pressColor = Color.Grey;
    public Image? image;
    public Color normalColor = Color.White;
    public bool pressed;
    public bool down;
    public bool up;
    public int heldFrames;

    private bool initialised;
    private string? registeredName;

    public bool Get() => pressed;
    public int GetRaw() => pressed ? 1 : 0;
    public bool GetDown() => down;
    public bool GetUp() => up;

    // The name is usually set after the component is added, so registration waits for the start.
    protected override void OnStart() => Initialise();

    protected override void OnDisable()
    {
        // Switched off mid-press (its canvas hidden on entering a car): let go, and leave no edge
        // behind that would read as a fresh press for as long as the button stays off.
        Release();
        down = up = false;
        heldFrames = 0;
    }

    protected override void OnDestroy() => VirtualInput.UnregisterButton(registeredName, this);

    public void OnPointerDown(PointerEventData e)
    {
        Initialise();
        if (image.IsAlive()) image.Color = pressColor;
        pressed = true;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnUpdate()
    {
        if (pressed)
        {
            if (down) down = false;
            else if (heldFrames == 0) down = true;
            heldFrames++;
        }
        else
        {
            if (up) up = false;
            else if (heldFrames != 0) up = true;
            heldFrames = 0;
            down = false;
        }
    }

    private void Release()
    {
        if (image.IsAlive()) image.Color = normalColor;
        pressed = false;
    }

    private void Initialise()
    {
        if (initialised) return;
        initialised = true;
        image = GetComponent<Image>();
        if (image is not null) normalColor = image.Color;
        registeredName = inputName;
        VirtualInput.RegisterButton(inputName, this);
    }
}
