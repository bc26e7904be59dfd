using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>Short ways to build UI trees in code.</summary>
public static class UiBuilder
{
    /// <summary>A root canvas scaled from the 1280×720 reference resolution.</summary>
    public static Canvas CreateCanvas(Engine engine, string name, int sortingOrder = 0)
    {
        var obj = new SceneObject(engine, name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element placed by its anchor, pivot, position and size.</summary>
    public static RectTransform CreateElement(Component parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = CreateElement(parent, name);
        rt.Place(anchor, pivot, position, size);
        return rt;
    }

    /// <summary>A child element with the default rectangle (100 × 100 at the parent's centre).</summary>
    public static RectTransform CreateElement(Component parent, string name)
    {
        var obj = parent.SceneObject.CreateChild(name);
        return RectTransform.Of(obj);
    }

    /// <summary>A child element stretched over its parent.</summary>
    public static RectTransform CreateStretched(Component parent, string name)
    {
        var rt = CreateElement(parent, name);
        rt.FillParent();
        return rt;
    }

    public static Image AddImage(this RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    public static Text AddText(this RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.Style = style;
        return t;
    }

    /// <summary>A button with a rounded background and a centred label as its child.</summary>
    public static Button CreateButton(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize = 24f)
    {
        var rt = CreateElement(parent, name, anchor, new Vector2(0.5f), position, size);
        rt.AddImage(color, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var button = rt.SceneObject.AddComponent<Button>();
        if (label.Length > 0) CreateStretched(rt, "Text").AddText(label, fontSize, Color.White);
        return button;
    }
}
