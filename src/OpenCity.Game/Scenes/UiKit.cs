/*
 * Creates interface elements in one call each: Add makes a scene object under a parent, puts an
 * element on it and sets its rectangle, and the panel, label, button, image and backdrop builders
 * go through Add before setting their own looks. Place is Add with its arguments in another order.
 * The class keeps no state beyond its fixed anchors and colours; the caller owns what is returned.
 */
using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Game.Scenes;

/// <summary>Small builders for the menus' user interface: panels, labels, images and buttons placed in reference pixels.</summary>
internal static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the top, so a positive y
    /// offset moves an element down. Something held to the bottom or the right needs a negative
    /// offset to stay inside: (-20, -20) at BottomRight leaves 20 pixels on both sides.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    public static readonly Color Ink = new(0.93f, 0.94f, 0.97f);
    public static readonly Color Muted = new(0.66f, 0.69f, 0.76f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);
    public static readonly Color Cash = new(0.45f, 0.95f, 0.45f);
    public static readonly Color Sheet = new(0.07f, 0.08f, 0.11f, 0.92f);
    public static readonly Color Card = new(0.13f, 0.15f, 0.2f, 0.96f);
    public static readonly Color Go = new(0.17f, 0.55f, 0.3f, 0.97f);
    public static readonly Color Blue = new(0.2f, 0.38f, 0.7f, 0.97f);
    public static readonly Color Plain = new(0.22f, 0.25f, 0.33f, 0.97f);
    public static readonly Color Stop = new(0.6f, 0.2f, 0.2f, 0.97f);

    /// <summary>
    /// Without a pivot the anchor serves as the pivot too, so the element's matching corner or edge
    /// is what the offset moves. At TopRight with x -20 and width 130 it covers -150 to -20 from
    /// the parent's right edge; a TopLeft pivot there would run it off the side.
    /// </summary>
    public static T Add<T>(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        where T : UIElement, new()
    {
        var o = scene.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Pivot = pivot ?? anchor;
        e.Position = pos;
        e.Size = size;
        return e;
    }

    /// <summary>The same, with the pivot given before the offset (the heads-up display's order).</summary>
    public static T Place<T>(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
        where T : UIElement, new() => Add<T>(scene, parent, name, anchor, pos, size, pivot);

    public static Panel Panel(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float corner = 0.06f)
    {
        var p = Add<Panel>(scene, parent, name, anchor, pos, size);
        p.Color = color;
        p.CornerRadius = corner;
        return p;
    }

    public static Label Label(Scene scene, Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var l = Add<Label>(scene, parent, name, anchor, pos, size);
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Align = align;
        l.Outline = outline;
        return l;
    }

    public static Button Button(Scene scene, Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Color color, Action? onClick, float fontSize = 22f)
    {
        var b = Add<Button>(scene, parent, name, anchor, pos, size);
        b.Caption = caption;
        b.Color = color;
        b.FontSize = fontSize;
        // A null onClick leaves the button without a listener, for callers that add theirs once
        // the rest of their interface exists.
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    public static Image Image(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string? sprite = null, float corner = 0f)
    {
        var i = Add<Image>(scene, parent, name, anchor, pos, size);
        i.Color = color;
        i.Sprite = sprite;
        i.CornerRadius = corner;
        return i;
    }

    /// <summary>A full-screen dim layer that takes the pointer, so clicks stay in the panel above it.</summary>
    public static Panel Backdrop(Scene scene, Transform parent, string name, float alpha)
    {
        // The size is fixed and does not follow the parent, so it covers a canvas of up to 4000 by
        // 3000 reference pixels.
        var p = Add<Panel>(scene, parent, name, TopLeft, Vector2.Zero, new Vector2(4000f, 3000f));
        p.Color = new Color(0.02f, 0.02f, 0.04f, alpha);
        p.CornerRadius = 0f;
        p.RaycastTarget = true;
        return p;
    }
}
