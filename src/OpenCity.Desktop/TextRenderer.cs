/*
 * Lays out and draws styled text in two walks over the same string. Draw first has Layout split
 * the text into line ranges with their widths and heights, then DrawLines walks those ranges again
 * and sends glyphs to Raylib, once more beforehand when an outline is wanted. Both walks read tags
 * through Next and take widths from Advance, so a change to one walk must be matched in the other
 * or the drawn text leaves its measured place. The line list and tag stacks are shared fields
 * overwritten by each call, so calls must not overlap. CurrentScale has to be set before Draw when
 * the text holds absolute size tags.
 */
using System.Numerics;
using Raylib_cs;
using OpenCity.Engine;
using RColor = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>
/// Text drawn glyph by glyph from the game's own font (DejaVu Sans, built into the program, so text looks
/// the same on every system; Raylib's pixel font only if it could not be read), with word wrap, alignment, an outline and the rich-text tags &lt;b&gt;,
/// &lt;color=#rrggbb&gt; and &lt;size=n&gt;. Nothing is allocated per call.
/// </summary>
internal sealed class TextRenderer
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to the wanted size when drawn.
    /// </summary>
    private const int BaseSize = 64;
    /// <summary>
    /// Exclusive upper bound of the advance tables, indexed directly by codepoint. A codepoint
    /// loaded at or above it would draw but be measured with the fallback width.
    /// </summary>
    private const int MaxCodepoint = 0x2800;
    private readonly Font _regular, _bold;
    private readonly bool _ownFonts;
    private readonly float[] _advanceRegular = new float[MaxCodepoint];
    private readonly float[] _advanceBold = new float[MaxCodepoint];
    /// <summary>
    /// Filled by Layout and read by DrawLines; the ranges only make sense with the text of the same
    /// Draw call.
    /// </summary>
    private readonly List<Line> _lines = new(64);

    /// <summary>
    /// Start is inclusive and End exclusive, both indices into the raw text with its tags. Height
    /// already includes the 1.18 line spacing.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        public float Width, Height;
    }

    private struct Style
    {
        public bool Bold;
        public RColor Color;
        public float Size;
    }

    // The tag state while walking a text.
    private readonly RColor[] _colorStack = new RColor[8];
    /// <summary>
    /// Slot 0 holds the label's own value and the depth is the index of the top, so seven nested
    /// tags fit; a deeper opening tag is consumed without being pushed.
    /// </summary>
    private readonly float[] _sizeStack = new float[8];
    private int _colorDepth, _sizeDepth, _boldDepth;

    /// <summary>Glyph quads drawn since the counter was last cleared.</summary>
    public int Glyphs;

    /// <summary>
    /// Needs Raylib's window to be open, since loading a font creates a texture. The regular face
    /// decides the outcome: without it both faces become the built-in font, while a missing bold
    /// face alone just shares the regular one.
    /// </summary>
    public TextRenderer(Log log)
    {
        var cps = Codepoints();
        _regular = LoadShipped(RegularFont, cps);
        _bold = LoadShipped(BoldFont, cps);
        _ownFonts = Loaded(_regular);
        if (!_ownFonts)
        {
            log.Error($"the game's font {RegularFont} could not be read: using the built-in pixel font");
            // Bold may have loaded although regular did not; it is released before the field is
            // overwritten, or its texture would leak.
            if (Loaded(_bold)) Raylib.UnloadFont(_bold);
            _regular = _bold = Raylib.GetFontDefault();
        }
        else if (!Loaded(_bold))
        {
            log.Error($"the game's font {BoldFont} could not be read: bold text uses the regular face");
            _bold = _regular;
        }
        if (_ownFonts)
        {
            Smooth(_regular);
            // Equal texture ids mean bold is the regular face, which has been smoothed already.
            if (_bold.Texture.Id != _regular.Texture.Id) Smooth(_bold);
        }
        FillAdvances(_regular, _advanceRegular);
        FillAdvances(_bold, _advanceBold);
    }

    /// <summary>The game's own font (DejaVu Sans, in fonts/ with its licence), built into the program.</summary>
    public const string RegularFont = "fonts/DejaVuSans.ttf", BoldFont = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>The bytes of a font built into the program, or null.</summary>
    public static byte[]? ShippedFontBytes(string name)
    {
        using var s = typeof(TextRenderer).Assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    private static Font LoadShipped(string name, int[] cps)
    {
        var bytes = ShippedFontBytes(name);
        // An empty Font has no glyphs, so Loaded rejects it.
        if (bytes == null) return default;
        return Raylib.LoadFontFromMemory(".ttf", bytes, BaseSize, cps, cps.Length);
    }

    // A font that failed to load comes back empty or as the library's own pixel font.
    private static bool Loaded(Font f) => f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id;

    /// <summary>
    /// Only these characters get a glyph: printable ASCII, Latin-1 from the no-break space up, and
    /// a few punctuation marks, arrows and symbols. Text needing another character shows a question
    /// mark until its codepoint is added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    private static void Smooth(Font f)
    {
        var t = f.Texture;
        // Must come before the filter is set: it updates the mipmap count in the local copy, and
        // Raylib falls back to bilinear filtering when that count is 1.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
    }

    private static unsafe void FillAdvances(Font f, float[] into)
    {
        // -1 marks a codepoint without a glyph, which Advance replaces with a fallback.
        Array.Fill(into, -1f);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            int cp = f.Glyphs[i].Value;
            if (cp < 0 || cp >= into.Length) continue;
            float adv = f.Glyphs[i].AdvanceX;
            // A glyph with no advance of its own takes the width of its rectangle in the font
            // texture.
            if (adv <= 0) adv = f.Recs[i].Width;
            // Stored as a fraction of the font size: an advance of 32 at base size 64 becomes 0.5,
            // which gives 10 pixels at size 20.
            into[cp] = adv / f.BaseSize;
        }
    }

    private float Advance(int cp, bool bold, float size)
    {
        var table = bold ? _advanceBold : _advanceRegular;
        float a = cp >= 0 && cp < table.Length ? table[cp] : -1f;
        // Missing glyphs are measured as the question mark Raylib draws in their place, or as half
        // the size if that is missing too.
        if (a < 0f) a = table['?'] > 0 ? table['?'] : 0.5f;
        // Raylib's pixel font needs its one-pixel spacing.
        return a * size + (_ownFonts ? 0f : size / 10f);
    }

    /// <summary>Draws text in a screen rectangle; sizes are in screen pixels.</summary>
    public void Draw(string text, Rectangle rect, float size, TextAlign align, RColor color, bool rich, bool outline, bool wrap = true) =>
        Draw(text.AsSpan(), rect, size, align, color, rich, outline, wrap);

    public void Draw(ReadOnlySpan<char> text, Rectangle rect, float size, TextAlign align, RColor color, bool rich, bool outline, bool wrap = true)
    {
        if (text.IsEmpty || size < 1f) return;
        Layout(text, rect.Width, size, color, rich, wrap);
        float total = 0f;
        for (int i = 0; i < _lines.Count; i++) total += _lines[i].Height;
        // The outline of the whole text goes down first, so no glyph's outline covers a
        // neighbour's fill.
        if (outline) DrawLines(text, rect, size, align, color, rich, total, true);
        DrawLines(text, rect, size, align, color, rich, total, false);
    }

    /// <summary>The width of one line of plain text in screen pixels.</summary>
    public float Measure(string text, float size)
    {
        // Uses the regular face and reads no tags, so markup would be measured as the characters
        // it is spelled with.
        float w = 0f;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], false, size);
        return w;
    }

    /// <summary>
    /// Must run before each walk, because the previous one leaves the stacks as its last tags set
    /// them. Higher slots need no clearing, since the depths hide them until they are overwritten.
    /// </summary>
    private void Reset(RColor color, float size)
    {
        _colorDepth = 0;
        _sizeDepth = 0;
        _boldDepth = 0;
        _colorStack[0] = color;
        _sizeStack[0] = size;
    }

    private Style Current => new() { Bold = _boldDepth > 0, Color = _colorStack[_colorDepth], Size = _sizeStack[_sizeDepth] };

    /// <summary>Reads the glyph or tag at <paramref name="i"/>; returns the codepoint (or -1 for a tag) and moves past it.</summary>
    private int Next(ReadOnlySpan<char> text, ref int i, bool rich, float baseSize)
    {
        char ch = text[i];
        if (rich && ch == '<')
        {
            // The search starts after the bracket, so its result is shifted back. In "<b>Hi" at 0
            // it finds 1, close becomes 2, the tag is "b" and reading resumes at 3.
            int rel = text.Slice(i + 1).IndexOf('>');
            int close = rel < 0 ? -1 : i + 1 + rel;
            if (close > i)
            {
                var tag = text.Slice(i + 1, close - i - 1);
                // An unknown or malformed tag is not consumed: the bracket falls through and is
                // drawn as an ordinary character.
                if (ApplyTag(tag, baseSize))
                {
                    i = close + 1;
                    return -1;
                }
            }
        }
        i++;
        if (char.IsHighSurrogate(ch) && i < text.Length && char.IsLowSurrogate(text[i]))
        {
            int cp = char.ConvertToUtf32(ch, text[i]);
            i++;
            return cp;
        }
        return ch;
    }

    /// <summary>
    /// Returns true when the tag is to be hidden, false when it should appear as text. A closing
    /// tag with nothing open is hidden and changes nothing.
    /// </summary>
    private bool ApplyTag(ReadOnlySpan<char> tag, float baseSize)
    {
        if (tag.SequenceEqual("b")) { _boldDepth++; return true; }
        if (tag.SequenceEqual("/b")) { if (_boldDepth > 0) _boldDepth--; return true; }
        // Italic tags are swallowed without a change of style.
        if (tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.SequenceEqual("/color")) { if (_colorDepth > 0) _colorDepth--; return true; }
        if (tag.SequenceEqual("/size")) { if (_sizeDepth > 0) _sizeDepth--; return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (!TryColor(v, out var c)) return false;
            if (_colorDepth < _colorStack.Length - 1) _colorStack[++_colorDepth] = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = tag[5..].Trim('"');
            // A percentage is taken of the label's size, not of an enclosing size tag: 150% in a
            // label of size 20 gives 30. A plain number is multiplied by CurrentScale, so 24 at
            // scale 1.5 gives 36.
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n) || n <= 0) return false;
            // Sizes in tags are reference pixels, scaled like the label's own size.
            float s = percent ? _sizeStack[0] * n / 100f : n * CurrentScale;
            if (_sizeDepth < _sizeStack.Length - 1) _sizeStack[++_sizeDepth] = s;
            return true;
        }
        return false;
    }

    /// <summary>Screen pixels per reference pixel of the label being drawn.</summary>
    public float CurrentScale { get; set; } = 1f;

    private static bool TryColor(ReadOnlySpan<char> v, out RColor c)
    {
        c = new RColor(255, 255, 255, 255);
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            // Six digits are red, green, blue and opaque; eight add alpha at the end. "#ff8000"
            // becomes 255, 128, 0, 255.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint x)) return false;
            if (hex.Length == 6) c = new RColor((byte)(x >> 16), (byte)(x >> 8), (byte)x, (byte)255);
            else c = new RColor((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        if (v.Equals("red", StringComparison.OrdinalIgnoreCase)) c = new RColor(255, 60, 60, 255);
        else if (v.Equals("green", StringComparison.OrdinalIgnoreCase)) c = new RColor(80, 220, 90, 255);
        else if (v.Equals("yellow", StringComparison.OrdinalIgnoreCase)) c = new RColor(255, 225, 60, 255);
        else if (v.Equals("white", StringComparison.OrdinalIgnoreCase)) c = new RColor(255, 255, 255, 255);
        else if (v.Equals("black", StringComparison.OrdinalIgnoreCase)) c = new RColor(0, 0, 0, 255);
        else if (v.Equals("blue", StringComparison.OrdinalIgnoreCase)) c = new RColor(90, 140, 255, 255);
        else if (v.Equals("orange", StringComparison.OrdinalIgnoreCase)) c = new RColor(255, 160, 40, 255);
        else return false;
        return true;
    }

    /// <summary>
    /// Greedy word wrap: characters are added until one no longer fits, then the line is cut at its
    /// last space. Tags take no width but stay inside the ranges, so that DrawLines meets them
    /// again.
    /// </summary>
    private void Layout(ReadOnlySpan<char> text, float maxWidth, float size, RColor color, bool rich, bool wrap)
    {
        _lines.Clear();
        Reset(color, size);
        int i = 0;
        int lineStart = 0;
        float width = 0f, height = size;
        int lastSpace = -1;
        float widthAtSpace = 0f, heightAtSpace = size;
        while (i < text.Length)
        {
            int at = i;
            int cp = Next(text, ref i, rich, size);
            if (cp < 0) continue;
            var st = Current;
            if (cp == '\n')
            {
                // The newline itself is left out of the range. An empty line still gets the
                // label's full line height.
                _lines.Add(new Line { Start = lineStart, End = at, Width = width, Height = height * 1.18f });
                lineStart = i;
                width = 0f;
                height = size;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(cp, st.Bold, st.Size);
            // The half pixel absorbs rounding. Without an earlier space on the line there is no
            // break, so a word wider than the rectangle runs past its edge; a space never starts a
            // break itself.
            if (wrap && width + adv > maxWidth + 0.5f && lastSpace > lineStart && cp != ' ')
            {
                // Uses the size recorded at the space, so a taller glyph in the word that moves
                // down does not stretch this line.
                _lines.Add(new Line { Start = lineStart, End = lastSpace, Width = widthAtSpace, Height = heightAtSpace * 1.18f });
                lineStart = lastSpace + 1;
                // Re-measure what followed the break.
                width -= widthAtSpace + Advance(' ', false, size);
                if (width < 0f) width = 0f;
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = at;
                // Taken before the space is added, so the space at a break does not shift centred
                // or right-aligned lines.
                widthAtSpace = width;
                heightAtSpace = height;
            }
            width += adv;
            if (st.Size > height) height = st.Size;
        }
        // Runs even after a final newline, so there is at least one line and such text ends with
        // an empty one.
        _lines.Add(new Line { Start = lineStart, End = text.Length, Width = width, Height = height * 1.18f });
    }

    private void DrawLines(ReadOnlySpan<char> text, Rectangle rect, float size, TextAlign align, RColor color, bool rich, float total, bool outlinePass)
    {
        Reset(color, size);
        // Centres the block vertically; text taller than the rectangle spills equally above and
        // below.
        float y = rect.Y + (rect.Height - total) * 0.5f;
        int i = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            // Skip the separator that ended the previous line.
            if (i < line.Start) i = line.Start;
            while (i < line.End)
            {
                int cp = Next(text, ref i, rich, size);
                if (cp < 0 || cp == '\n') continue;
                var st = Current;
                float adv = Advance(cp, st.Bold, st.Size);
                if (cp != ' ')
                {
                    var font = st.Bold ? _bold : _regular;
                    // Dividing by 1.18 recovers the tallest size on the line, and smaller glyphs
                    // are lowered by 0.8 of the difference so mixed sizes do not hang from a
                    // common top. Beside size 40, a size 20 glyph sits 16 pixels lower.
                    float gy = y + (line.Height / 1.18f - st.Size) * 0.8f + line.Height * 0.08f;
                    if (outlinePass)
                    {
                        // Eight dark copies, on the four sides and four diagonals, are offset by
                        // 6% of the size but at least a pixel: 1.2 at size 20. Their alpha follows
                        // the text's, so faded text keeps a faded outline.
                        float o = MathF.Max(1f, st.Size * 0.06f);
                        var oc = new RColor((byte)0, (byte)0, (byte)0, (byte)(st.Color.A * 0.8f));
                        for (int k = 0; k < 8; k++)
                        {
                            float ox = k switch { 0 => -o, 1 => o, 2 => 0, 3 => 0, 4 => -o, 5 => o, 6 => -o, _ => o };
                            float oy = k switch { 0 => 0, 1 => 0, 2 => -o, 3 => o, 4 => -o, 5 => -o, 6 => o, _ => o };
                            Raylib.DrawTextCodepoint(font, cp, new Vector2(x + ox, gy + oy), st.Size, oc);
                            Glyphs++;
                        }
                    }
                    else
                    {
                        Raylib.DrawTextCodepoint(font, cp, new Vector2(x, gy), st.Size, st.Color);
                        Glyphs++;
                    }
                }
                x += adv;
            }
            // Tags right after the line's end still change the style.
            while (i < text.Length && li + 1 < _lines.Count && i < _lines[li + 1].Start)
            {
                // Remembered so that a visible character read here can be handed back to the next
                // line.
                int save = i;
                int cp = Next(text, ref i, rich, size);
                if (cp >= 0 && cp != ' ' && cp != '\n')
                {
                    i = save;
                    break;
                }
            }
            y += line.Height;
        }
    }

    /// <summary>
    /// Raylib owns its built-in font, so only loaded faces are released, and a shared face only
    /// once. Nothing may be drawn with this object afterwards.
    /// </summary>
    public void Unload()
    {
        if (!_ownFonts) return;
        Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id) Raylib.UnloadFont(_bold);
    }
}
