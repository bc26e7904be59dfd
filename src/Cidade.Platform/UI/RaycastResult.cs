using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>A graphic under a screen point. <see cref="Order"/> counts from the top-most (0).</summary>
public readonly record struct RaycastResult(Graphic Graphic, Vector2 ScreenPosition, int Order)
{
    public SceneObject SceneObject => Graphic.SceneObject;
    public Canvas? Canvas => Graphic.Canvas;
    public bool IsValid => Graphic is { IsDestroyed: false };
}
