/*
 * Draws the interface once a frame with raylib shapes and text. Draw sets the scale and the
 * pointer that the helpers share, then DrawNode walks each canvas depth first, an object's own
 * elements before its children, so children land on top. DrawElement turns an element's rectangle
 * into pixels and picks the drawing code by type. Along the way Use keeps estimated counts of
 * vertices and batches.
 */
using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using EColor = OpenCity.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = OpenCity.Engine.Image;

namespace OpenCity.Desktop;

/// <summary>Draws a scene's canvases in sort and hierarchy order (the house ads are a canvas of their own), all scaled from the 1280×720 reference.</summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Its CurrentScale is set before labels and captions are drawn, whose font sizes are passed
    /// already multiplied by the scale.
    /// </summary>
    private readonly TextRenderer _text;
    private float _scale = 1f;
    /// <summary>
    /// Read once per frame in Draw, so all hover tests in a frame use the same position.
    /// </summary>
    private Vector2 _pointer;
    private bool _pointerFree;

    public UiRenderer(TextRenderer text) => _text = text;

    /// <summary>Vertices sent this frame (glyph quads and shape corners) and the batches they went out in.</summary>
    public int VerticesStreamed { get; private set; }
    /// <summary>
    /// An estimate: it starts at 1 each frame and grows by one at each change between shapes and
    /// text.
    /// </summary>
    public int DrawCalls { get; private set; }
    /// <summary>Where the allocation trace logs an element whose drawing allocated (null: no trace).</summary>
    public OpenCity.Engine.Log? TraceLog;
    /// <summary>
    /// Sum of the rough vertex figures passed to Use; text adds none here because its glyphs are
    /// counted by the text renderer.
    /// </summary>
    private int _shapeVerts;
    private bool _lastWasText;

    /// <summary>Notes a shape or a text draw: the batch is flushed whenever the texture changes between them.</summary>
    private void Use(bool text, int vertices)
    {
        // Panel, label, label, panel counts as 3: the first batch, the change to text and the
        // change back.
        if (text != _lastWasText) DrawCalls++;
        _lastWasText = text;
        _shapeVerts += vertices;
    }

    /// <summary>
    /// Belongs inside a raylib drawing frame, after whatever the interface should cover.
    /// </summary>
    public void Draw(Scene scene, Host host, int width, int height)
    {
        _scale = Canvas.ScaleFor(width, height);
        // Reset so that the glyph count read at the end covers this frame alone.
        _text.Glyphs = 0;
        _shapeVerts = 0;
        DrawCalls = 1;
        _lastWasText = false;
        // Returns before culling is switched off, so no state is left to restore.
        if (_scale <= 0f) return;
        _pointer = host.Input.Pointer;
        // A locked cursor has no meaningful position on the screen, so hovering is turned off.
        _pointerFree = !host.Input.CursorLocked;
        // The shapes below mix clockwise and counter-clockwise triangles; with culling on, some
        // would vanish.
        Rlgl.DisableBackfaceCulling();
        var canvases = scene.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawNode(canvas.Object);
        }
        // Raylib only queues the shapes, so they must be sent while culling is still off; enabling
        // it first would apply it to them.
        Rlgl.DrawRenderBatchActive();
        // Each glyph is a quad of four vertices.
        VerticesStreamed = _text.Glyphs * 4 + _shapeVerts;
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawNode(SceneObject o)
    {
        // An inactive object hides its whole subtree, whereas a disabled element, tested below,
        // hides only itself and its children are still drawn.
        if (!o.ActiveInHierarchy) return;
        int n = o.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            if (o.GetComponentAt(i) is UIElement e && e.Enabled)
            {
                // Measured around this one element, before any children are drawn, so bytes are
                // charged to the element that caused them. Working out the difference before
                // logging keeps the log's own allocations out.
                long before = TraceLog != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                DrawElement(e);
                if (TraceLog != null)
                {
                    long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (spent > 0) TraceLog.Info($"interface element {o.Name} ({e.GetType().Name}) allocated {spent} bytes");
                }
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).Object);
    }

    /// <summary>
    /// Z and W are width and height. At a scale of 1.5, (100, 50, 200, 40) becomes (150, 75, 300,
    /// 60).
    /// </summary>
    private Rectangle ToScreen(Vector4 r) => new(r.X * _scale, r.Y * _scale, r.Z * _scale, r.W * _scale);

    private static RColor Rl(EColor c) => SceneColors.ToRl(c);

    private void DrawElement(UIElement e)
    {
        var rect = ToScreen(e.CanvasRect);
        // The vertex figures given to Use are fixed guesses per type, not measurements. A type
        // without a case draws nothing.
        switch (e)
        {
            case Panel p:
                // Leaves before Use, so an invisible panel is not counted.
                if (p.Color.A <= 0.001f) break;
                Use(false, p.CornerRadius > 0.001f ? 108 : 6);
                Rounded(rect, p.CornerRadius, Rl(p.Color));
                break;
            case Image img:
                Use(false, 60);
                DrawImage(img, rect);
                break;
            case Label l:
                Use(true, 0);
                _text.CurrentScale = _scale;
                _text.Draw(l.Text, rect, l.FontSize * _scale, l.Align, Rl(l.Color), l.RichText, l.Outline);
                break;
            case Button b:
                // Use is called in drawing order, shape then caption, so that the batch count sees
                // the change to text.
                Use(false, 200);
                if (b.Caption.Length > 0) Use(true, 0);
                DrawButton(b, rect);
                break;
            case OnScreenStick s:
                Use(false, 400);
                DrawStick(s, rect);
                break;
            case OnScreenButton ob:
                Use(false, 250);
                if (ob.Caption.Length > 0) Use(true, 0);
                DrawOnScreenButton(ob, rect);
                break;
            case OpenCity.Game.Missions.MinimapView map:
                // Drawn by its own renderer and not added to the counts here.
                MinimapRenderer.Draw(map, rect, _scale);
                break;
        }
    }

    private static void Rounded(Rectangle r, float roundness, RColor c)
    {
        // Also catches fills so small that nothing is left to draw.
        if (r.Width <= 0 || r.Height <= 0) return;
        // Roundness is a fraction from 0 to 1, not a radius in pixels: at 1 the short sides become
        // half circles.
        if (roundness <= 0.001f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Clamp(roundness, 0f, 1f), 8, c);
    }

    private void DrawImage(Image img, Rectangle rect)
    {
        var color = Rl(img.Color);
        if (color.A == 0) return;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var fillMode = img.Fill;
        // Without a fill mode the amount is ignored, so an image whose amount is 0 is still drawn
        // whole.
        if (fillMode == FillMode.None) fill = 1f;
        if (fill <= 0f) return;
        // A pie that starts at the top and grows clockwise, as y points down: 0.25 sweeps from -90
        // to 0 degrees. The sprite and corner radius play no part in this mode.
        if (fillMode == FillMode.Radial)
        {
            var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            float rad = MathF.Min(rect.Width, rect.Height) * 0.5f;
            Raylib.DrawCircleSector(c, rad, -90f, -90f + 360f * fill, 36, color);
            return;
        }
        var clip = rect;
        if (fillMode == FillMode.Horizontal) clip.Width = rect.Width * fill;
        else if (fillMode == FillMode.Vertical)
        {
            // Grows from the bottom edge up: at a fill of 0.3 a rectangle 100 high starts 70
            // lower.
            clip.Height = rect.Height * fill;
            clip.Y = rect.Y + rect.Height - clip.Height;
        }
        if (img.Sprite == null)
        {
            // A plain image is drawn as the shortened rectangle itself, so the cut end is rounded
            // too.
            Rounded(clip, img.CornerRadius, color);
            return;
        }
        // A sprite is drawn at full size and cropped, because drawing it into the shorter
        // rectangle would squash it. The scissor takes whole pixels, so the size is rounded up,
        // and each begin needs its end or later elements would be cropped as well.
        bool clipped = fill < 1f;
        if (clipped) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        DrawSprite(img.Sprite, rect, color, img.CornerRadius);
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>The named sprites, drawn from shapes.</summary>
    private void DrawSprite(string name, Rectangle r, RColor color, float corner)
    {
        // Most sprites are built from this centre and half the shorter side, so they keep their
        // proportions in a long rectangle.
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = MathF.Min(r.Width, r.Height) * 0.5f;
        switch (name)
        {
            case "circle":
                Raylib.DrawCircleV(c, rad, color);
                break;
            case "star":
                Star(c, rad, color);
                break;
            case "stars":
                {
                    // Five stars in a row across the rectangle (the wanted level), each with a dark edge and a
                    // light rim so empty and full stars both read over bright sky, white paint and dark walls.
                    float step = r.Width / 5f;
                    // At 0.4 of the step, the dark edge reaches 0.496 of it, just under half, so
                    // neighbouring stars do not overlap.
                    float sr = MathF.Min(step, r.Height) * 0.4f;
                    var dark = new RColor((byte)15, (byte)15, (byte)18, (byte)200);
                    var rim = new RColor((byte)235, (byte)235, (byte)235, (byte)170);
                    for (int i = 0; i < 5; i++)
                    {
                        var at = new Vector2(r.X + step * (i + 0.5f), c.Y);
                        // Largest first, since each star covers the middle of the one before and
                        // leaves only a border.
                        Star(at, sr * 1.24f, dark);
                        Star(at, sr * 1.1f, rim);
                        Star(at, sr, color);
                    }
                    break;
                }
            case "heart":
                Heart(c, rad, color);
                break;
            case "crosshair":
                {
                    // Never thinner than 1.5 pixels, so it stays visible when small; the gap keeps
                    // the middle open round the dot.
                    float t = MathF.Max(1.5f, rad * 0.1f), gap = rad * 0.3f;
                    var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A / 2));
                    // The first pass lays a shadow 2 pixels wider at half the alpha, so the cross
                    // reads on light backgrounds too.
                    for (int pass = 0; pass < 2; pass++)
                    {
                        var col = pass == 0 ? shade : color;
                        float w = pass == 0 ? t + 2f : t;
                        Raylib.DrawLineEx(c + new Vector2(-rad, 0), c + new Vector2(-gap, 0), w, col);
                        Raylib.DrawLineEx(c + new Vector2(gap, 0), c + new Vector2(rad, 0), w, col);
                        Raylib.DrawLineEx(c + new Vector2(0, -rad), c + new Vector2(0, -gap), w, col);
                        Raylib.DrawLineEx(c + new Vector2(0, gap), c + new Vector2(0, rad), w, col);
                    }
                    Raylib.DrawCircleV(c, t * 0.8f, color);
                    break;
                }
            case "stick_base":
                Raylib.DrawCircleV(c, rad, Fade(color, 0.45f));
                Raylib.DrawRing(c, rad * 0.92f, rad, 0f, 360f, 48, color);
                break;
            case "stick_knob":
                Raylib.DrawCircleV(c, rad, color);
                Raylib.DrawRing(c, rad * 0.8f, rad, 0f, 360f, 36, Lighten(color));
                break;
            case "bullet":
                {
                    float w = r.Width * 0.5f;
                    // The case fills the lower 65 percent; the half disc and the triangle form the
                    // tip above it.
                    var body = new Rectangle(c.X - w * 0.5f, r.Y + r.Height * 0.35f, w, r.Height * 0.65f);
                    Raylib.DrawRectangleRec(body, Mul(color, 0.85f));
                    // From 180 to 360 degrees is the upper half, as y points down. Set half a
                    // pixel into the case so that no seam shows.
                    Raylib.DrawCircleSector(new Vector2(c.X, body.Y + 0.5f), w * 0.5f, 180f, 360f, 12, color);
                    Raylib.DrawTriangle(new Vector2(c.X - w * 0.5f, body.Y), new Vector2(c.X + w * 0.5f, body.Y), new Vector2(c.X, r.Y), color);
                    break;
                }
            case "money":
                {
                    // The note and its disc are darker shades of the given colour that keep most
                    // of the green. The factors are below 1, so the byte casts cannot overflow.
                    Raylib.DrawRectangleRounded(r, 0.25f, 6, new RColor((byte)(color.R * 0.35f), (byte)(color.G * 0.75f), (byte)(color.B * 0.35f), color.A));
                    Raylib.DrawCircleV(c, rad * 0.55f, new RColor((byte)(color.R * 0.55f), (byte)(color.G * 0.9f), (byte)(color.B * 0.5f), color.A));
                    _text.Draw("$", r, rad * 1.1f, TextAlign.Center, color, false, false, false);
                    break;
                }
            case "lightning":
                {
                    // Corners of the bolt as fractions of the rectangle, so it stretches with it.
                    var p1 = new Vector2(r.X + r.Width * 0.62f, r.Y);
                    var p2 = new Vector2(r.X + r.Width * 0.2f, r.Y + r.Height * 0.58f);
                    var p3 = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.55f);
                    var p4 = new Vector2(r.X + r.Width * 0.38f, r.Y + r.Height);
                    var p5 = new Vector2(r.X + r.Width * 0.8f, r.Y + r.Height * 0.42f);
                    var p6 = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.45f);
                    Raylib.DrawTriangle(p1, p2, p3, color);
                    // Wound the other way from the triangle before it, so it shows only because
                    // Draw turns culling off.
                    Raylib.DrawTriangle(p1, p3, p6, color);
                    Raylib.DrawTriangle(p6, p4, p5, color);
                    Raylib.DrawTriangle(p6, p3, p4, color);
                    break;
                }
            default:
                Rounded(r, corner, color);
                break;
        }
    }

    private static void Star(Vector2 c, float rad, RColor color)
    {
        float inner = rad * 0.45f;
        Vector2 prev = default, first = default;
        // Ten corners 36 degrees apart, starting at the top, outer and inner by turns. The loop
        // runs to 10 to come back to the first corner and close the last gap; i = 0 only sets
        // prev.
        for (int i = 0; i <= 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? rad : inner;
            var p = c + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
            if (i == 0) first = p;
            else Raylib.DrawTriangle(c, p, prev, color);
            prev = p;
        }
        _ = first;
    }

    private static void Heart(Vector2 c, float rad, RColor color)
    {
        float lobe = rad * 0.52f;
        // The lobes sit 0.45 of the radius off centre and are 0.52 wide in radius, so they overlap
        // in the middle and leave no slit. The triangle starts inside them and forms the point.
        var l = c + new Vector2(-rad * 0.45f, -rad * 0.25f);
        var r = c + new Vector2(rad * 0.45f, -rad * 0.25f);
        Raylib.DrawCircleV(l, lobe, color);
        Raylib.DrawCircleV(r, lobe, color);
        var left = new Vector2(c.X - rad * 0.95f, c.Y - rad * 0.1f);
        var right = new Vector2(c.X + rad * 0.95f, c.Y - rad * 0.1f);
        var bottom = new Vector2(c.X, c.Y + rad * 0.95f);
        Raylib.DrawTriangle(left, bottom, right, color);
    }

    /// <summary>
    /// Scales the alpha the colour already has, so 120 at 0.5 gives 60. Here and in Mul, k must
    /// stay within 0 to 1 for the byte casts to hold.
    /// </summary>
    private static RColor Fade(RColor c, float k) => new(c.R, c.G, c.B, (byte)(c.A * k));
    private static RColor Mul(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    /// <summary>
    /// Moves each channel halfway to white: 100 becomes 177.
    /// </summary>
    private static RColor Lighten(RColor c) => new((byte)(c.R + (255 - c.R) / 2), (byte)(c.G + (255 - c.G) / 2), (byte)(c.B + (255 - c.B) / 2), c.A);

    private bool Hovered(UIElement e) => _pointerFree && e.Contains(_pointer);

    private void DrawButton(Button b, Rectangle rect)
    {
        var col = b.Color;
        // The order sets the priority: a disabled button shows neither press nor hover. Its
        // channels are squeezed into 0.2 to 0.7, which makes it look washed out, and its alpha
        // drops to 55 percent.
        if (!b.Interactable) col = new EColor(col.R * 0.5f + 0.2f, col.G * 0.5f + 0.2f, col.B * 0.5f + 0.2f, col.A * 0.55f);
        else if (b.Pressed) col = col.Scale(0.7f);
        else if (Hovered(b)) col = new EColor(MathF.Min(1f, col.R * 1.25f + 0.06f), MathF.Min(1f, col.G * 1.25f + 0.06f), MathF.Min(1f, col.B * 1.25f + 0.06f), col.A);
        // The 0.3 matters only for a name DrawSprite does not know, which it draws as a rounded
        // rectangle.
        if (b.Sprite != null) DrawSprite(b.Sprite, rect, Rl(col), 0.3f);
        else
        {
            Rounded(rect, 0.3f, Rl(col));
            // The outline scales with the interface but stays at least a pixel wide, and it fades
            // with the button's own alpha.
            Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 8, MathF.Max(1f, _scale * 1.5f), new RColor((byte)255, (byte)255, (byte)255, (byte)(40 * col.A)));
        }
        if (b.Caption.Length > 0)
        {
            var tc = b.TextColor;
            if (!b.Interactable) tc = tc.WithAlpha(tc.A * 0.5f);
            _text.CurrentScale = _scale;
            _text.Draw(b.Caption, rect, b.FontSize * _scale, TextAlign.Center, Rl(tc), false, false);
        }
    }

    private void DrawStick(OnScreenStick s, Rectangle rect)
    {
        // Multiplied into each colour below, so the whole stick fades together.
        float o = s.Opacity;
        if (o <= 0.01f) return;
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float rad = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var col = Fade(Rl(s.Color), o);
        // A dark edge outside the light ring keeps the stick visible over white paint.
        float edge = MathF.Max(2f, rad * 0.04f);
        Raylib.DrawCircleV(c, rad, col);
        Raylib.DrawRing(c, rad, rad + edge, 0f, 360f, 48, Fade(new RColor(10, 12, 16, 120), o));
        Raylib.DrawRing(c, rad - edge, rad, 0f, 360f, 48, Fade(new RColor(255, 255, 255, 255), 0.35f * o));
        // Value is the push in units of Radius, which is in reference units and so needs the
        // scale: (1, 0) with a radius of 60 at a scale of 1.5 moves the knob 90 pixels right.
        var knob = c + s.Value * s.Radius * _scale;
        // Only the alpha changes, so the knob looks more solid while touched.
        var kc = s.Touched ? new RColor(255, 255, 255, 200) : new RColor(255, 255, 255, 130);
        Raylib.DrawCircleV(knob, rad * 0.38f, Fade(kc, o));
        Raylib.DrawRing(knob, rad * 0.38f, rad * 0.38f + edge, 0f, 360f, 32, Fade(new RColor(10, 12, 16, 110), o));
    }

    private void DrawOnScreenButton(OnScreenButton b, Rectangle rect)
    {
        float o = b.Opacity;
        if (o <= 0.01f) return;
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float rad = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var col = b.Color;
        // Doubles the alpha up to 1, so 0.35 becomes 0.7; a button that is already opaque looks
        // the same when held.
        if (b.Held) col = col.WithAlpha(MathF.Min(1f, col.A * 2f));
        // A dark disc under the button's own colour and a dark edge outside its light ring: it stays
        // visible over white road paint as well as over dark walls.
        Raylib.DrawCircleV(c, rad, Fade(new RColor(10, 12, 16, 110), o));
        Raylib.DrawCircleV(c, rad, Fade(Rl(col), o));
        float ring = MathF.Max(2f, rad * 0.05f);
        // The dark ring lies just outside the radius and the light one just inside, so they touch
        // without overlapping.
        Raylib.DrawRing(c, rad, rad + ring, 0f, 360f, 40, Fade(new RColor(10, 12, 16, 150), o));
        Raylib.DrawRing(c, rad - ring, rad, 0f, 360f, 40, Fade(new RColor(255, 255, 255, 150), o));
        if (b.Caption.Length > 0)
        {
            _text.CurrentScale = _scale;
            // The last argument asks for outlined letters, which keeps the white caption readable
            // on a pale, see-through button.
            _text.Draw(b.Caption, rect, b.FontSize * _scale, TextAlign.Center, Fade(new RColor(255, 255, 255, 235), o), false, true);
        }
    }
}
