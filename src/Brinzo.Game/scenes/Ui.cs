/*
 * Helpers that make a scene node and its components in one call. Box places a child by anchor,
 * offset and size; Img, Rounded and Label add a single component to an existing node, and the
 * larger helpers combine these. They keep no state and return what they made, so the caller can
 * adjust it.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game.Scenes;

/// <summary>Small helpers that build the scene trees.</summary>
internal static class Ui
{
    public static Node Child(Node parent, string name) => parent.AddChild(new Node(name));

    /// <summary>
    /// ax and ay are fractions of the parent, with 0, 0 at the top left; x and y lead from there to
    /// the box's centre, right and down. So 1, 0, -46, 46 is a place near the top right corner.
    /// </summary>
    public static Node Box(Node parent, string name, float ax, float ay, float x, float y, float w, float h) =>
        Child(parent, name).At(ax, ay, x, y, w, h);

    public static Image Img(Node n, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var img = n.AddComponent(new Image { Sprite = sprite, Color = color ?? Color.White, RaycastTarget = raycast });
        return img;
    }

    public static Image Rounded(Node n, Color c, float radius) => n.AddComponent(new Image { Color = c, CornerRadius = radius });

    public static Text Label(Node n, string text, float size, Color? color = null, HAlign align = HAlign.Center)
        => n.AddComponent(new Text { Value = text, FontSize = size, Color = color ?? Palette.TextLight, Align = align, Shadow = new Color(0, 0, 0, 110) });

    public static Text LabelIn(Node parent, string name, string text, float size, float ax, float ay, float x, float y, float w, float h, Color? color = null, HAlign align = HAlign.Center)
        => Label(Box(parent, name, ax, ay, x, y, w, h), text, size, color, align);

    public static Button ButtonIn(Node parent, string name, string label, Color c, float ax, float ay, float x, float y, float w, float h, float font = 34)
    {
        var n = Box(parent, name, ax, ay, x, y, w, h);
        Img(n, UiArt.Button(c));
        // Callers find this child by the name "Label" to change a button's text.
        Label(Child(n, "Label").Stretch(8, 4, 8, 4), label, font, Color.White);
        var b = n.AddComponent<Button>();
        b.ClickSound = Sounds.Click;
        return b;
    }

    /// <summary>
    /// Fills the parent and takes presses, so what lies behind cannot be used. It is returned
    /// active.
    /// </summary>
    public static Node Overlay(Node parent, string name, byte alpha = 170)
    {
        var n = Child(parent, name).Stretch();
        n.AddComponent(new Image { Color = new Color(8, 4, 20, alpha), RaycastTarget = true });
        return n;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
