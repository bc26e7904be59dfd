using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// An on-screen stick on its background image, with the knob as the first child. It offers its
/// two axes and a double-tap button to <see cref="VirtualInput"/>. The axis formula expects the
/// background's pivot at its bottom-right corner: then the rectangle spans −1..1 on both axes.
/// </summary>
public sealed class VirtualAnalog : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int IdlePointer = -100;

    public string inputXAxis = "Horizontal";
    public bool invertX;
    public string inputYAxis = "Vertical";
    public bool invertY;
    /// <summary>Axis reads give 0 while the stick vector is at most this long.</summary>
    public float dead = 0.02f;
    /// <summary>Applied to the stick vector at the end of every drag event.</summary>
    public float sensitivity = 1f;
    public string buttonName = "";
    public Color pressColor = Color.Grey;
    public Image? backgroundImage;
    public Image? knobImage;
    public Vector2 axis;
    public bool pressed;
    public Color normalColor = Color.White;
    public float lastTapTime;
    /// <summary>Longest gap between two pointer-downs that makes a double tap (seconds).</summary>
    public float doubleTapTime = 0.4f;
    public int pointerId = IdlePointer;

    private bool initialised;
    private string? registeredX, registeredY, registeredButton;

    /// <summary>The pointer now steering the stick, −100 when idle.</summary>
    public int GetId => pointerId;

    public float GetAxis(string name)
    {
        if (!(axis.Length() > dead)) return 0f;
        if (name == inputXAxis) return invertX ? -axis.X : axis.X;
        if (name == inputYAxis) return invertY ? -axis.Y : axis.Y;
        return 0f;
    }

    public float GetAxisRaw(string name)
    {
        if (name == inputXAxis) return Sign(invertX ? -axis.X : axis.X);
        if (name == inputYAxis) return Sign(invertY ? -axis.Y : axis.Y);
        if (name == buttonName) return pressed ? 1f : 0f;
        return 0f;
    }

    public bool GetButton(string name) => name == buttonName && pressed;

    // The knob and the names are set up after the component is added, so this waits for the start.
    protected override void OnStart() => Initialise();

    // Hidden mid-drag (its canvas switched off on entering a car): without this the character
    // would keep walking on the last vector.
    protected override void OnDisable() => Release();

    protected override void OnDestroy()
    {
        VirtualInput.UnregisterAnalog(registeredX, this);
        VirtualInput.UnregisterAnalog(registeredY, this);
        VirtualInput.UnregisterAnalog(registeredButton, this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        Initialise();
        float now = Time.Time;
        if (lastTapTime > 0f && now - lastTapTime < doubleTapTime)
        {
            if (knobImage.IsAlive()) knobImage.Color = pressColor;
            pressed = true;
        }
        lastTapTime = now;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        Initialise();
        pointerId = e.PointerId;
        var background = backgroundImage.IsAlive() ? backgroundImage.RectTransform : RectTransform.Of(SceneObject);
        float width = background.Rect.Width, height = background.Rect.Height;
        // A failed mapping keeps the last vector as it is: scaling it again would make it creep on
        // every such event.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(background, e.Position, out var local)) return;
        var next = new Vector2(2f * (local.X / width) + 1f, 2f * (local.Y / height) - 1f);
        if (!float.IsFinite(next.X) || !float.IsFinite(next.Y)) return; // a background squashed to nothing
        float length = next.Length();
        if (length > 1f) next /= length;
        axis = next;
        if (knobImage.IsAlive()) knobImage.RectTransform.AnchoredPosition = new Vector2(axis.X * width / 3f, axis.Y * height / 3f);
        axis *= float.IsFinite(sensitivity) ? sensitivity : 1f;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        if (knobImage.IsAlive())
        {
            knobImage.Color = normalColor;
            knobImage.RectTransform.AnchoredPosition = Vector2.Zero;
        }
        pressed = false;
        axis = Vector2.Zero;
        pointerId = IdlePointer;
    }

    private void Initialise()
    {
        if (initialised) return;
        initialised = true;
        lastTapTime = 0f;
        backgroundImage = GetComponent<Image>();
        knobImage = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        if (knobImage is not null) normalColor = knobImage.Color;
        registeredX = inputXAxis;
        registeredY = inputYAxis;
        registeredButton = buttonName;
        VirtualInput.RegisterAnalog(inputXAxis, this);
        VirtualInput.RegisterAnalog(inputYAxis, this);
        VirtualInput.RegisterAnalog(buttonName, this);
        pointerId = IdlePointer;
    }

    private static float Sign(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;
}
