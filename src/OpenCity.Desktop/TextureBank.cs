/*
 * Paints textures pixel by pixel in code and hands them out as integer indexes. The constructor
 * adds the fixed ones, then Get looks a name up and, on a miss, has Generate choose a painter by
 * the lower-cased name. Most painters fill a square colour array and pass it to Upload, which
 * creates the GPU texture; Add then stores it and returns its position. Randomness comes from
 * Hash, seeded by the name or a constant, so a name gives the same picture on each run. The calls
 * go to raylib, so a window must be open from construction until Unload.
 */
using Raylib_cs;
using OpenCity.Engine;
using RColor = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>
/// The textures the scenes name, generated in code the first time a name is seen. Index 0 is plain
/// white (a flat colour). Façades keep their windows untinted: their alpha marks the tinted wall.
/// </summary>
internal sealed class TextureBank
{
    /// <summary>
    /// Keys keep their case, so "Brick" and "brick" are two entries with two textures. Names that
    /// cannot be generated are stored as well, with index 0, which keeps Generate from running and
    /// logging again for them.
    /// </summary>
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    /// <summary>
    /// Parallel to _textures: Add appends to both, so one index serves both lists.
    /// </summary>
    private readonly List<bool> _facade = new();
    private readonly Log _log;
    /// <summary>
    /// With _lastIndex, a memory of the latest lookup: a run of draws that passes the same string
    /// object skips the dictionary.
    /// </summary>
    private string? _lastName;
    private int _lastIndex;

    /// <summary>
    /// True only because the constructor adds the white texture before anything else.
    /// </summary>
    public const int White = 0;
    public int Blob { get; }
    public int Particle { get; }
    /// <summary>Tiling cloud cover for the sky: white, its alpha the density.</summary>
    public int Clouds { get; }

    public TextureBank(Log log)
    {
        _log = log;
        // Has to stay the first Add, since White is the constant 0.
        Add(Make(4, static (x, y, s) => Rgba(255, 255, 255)), false);
        // A soft round spot. Pixel centres are mapped to -1..1 (x = 0 gives about -0.98), and
        // alpha falls from the centre to zero at the inscribed circle along a smooth curve:
        // halfway out it is about 127. Going without mipmaps also makes Upload clamp the edges, so
        // the spot does not wrap round.
        Blob = Add(Make(64, static (x, y, s) =>
        {
            float dx = (x + 0.5f) / s * 2f - 1f, dy = (y + 0.5f) / s * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            return Rgba(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f));
        }, mipmaps: false), false);
        // The same disc with a different falloff: the power of 1.3 gives about 103 at half the
        // radius but leaves more alpha near the rim than Blob has.
        Particle = Add(Make(64, static (x, y, s) =>
        {
            float dx = (x + 0.5f) / s * 2f - 1f, dy = (y + 0.5f) / s * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            return Rgba(255, 255, 255, (byte)(MathF.Pow(a, 1.3f) * 255f));
        }, mipmaps: false), false);
        // A fixed seed, so the cloud pattern is the same on each run.
        Clouds = Add(CloudCover(91), false);
    }

    /// <summary>The names the city, the people, the pick-ups and the market room draw with.</summary>
    private static readonly string[] KnownNames =
    {
        "road", "asphalt_lines", "sidewalk", "grass", "brick", "concrete", "metal", "wood", "roof", "tiles", "glow",
        "windows", "windows_brick", "windows_office", "windows_tall", "shopfront", "dress_red",
    };

    /// <summary>
    /// Makes every texture the game is known to name now, at the start: a texture first seen in play (the
    /// market's dresses, a mission's props) would otherwise take its memory, and the driver's, mid-game.
    /// </summary>
    public void Warm()
    {
        // Get is called for its side effect of filling the cache; the indexes are dropped.
        foreach (var name in KnownNames) Get(name);
        foreach (var name in OpenCity.Game.Shop.MarketBuilder.DressTextures()) Get(name);
    }

    /// <summary>
    /// The index must be one handed out by this bank; the list throws on one out of range.
    /// </summary>
    public Texture2D this[int index] => _textures[index];
    public bool IsFacade(int index) => _facade[index];
    public int Count => _textures.Count;

    /// <summary>The index for a texture name (0 for none or an unknown name, logged once).</summary>
    public int Get(string? name)
    {
        if (name == null || name.Length == 0) return White;
        // Compares the object, not the text. An equal string held in another object just takes the
        // dictionary path and gets the same index.
        if (ReferenceEquals(name, _lastName)) return _lastIndex;
        if (!_byName.TryGetValue(name, out int index))
        {
            // A failed name comes back as White and is cached like the others.
            index = Generate(name);
            _byName[name] = index;
        }
        _lastName = name;
        _lastIndex = index;
        return index;
    }

    private int Generate(string name)
    {
        // The seed uses the name as given while the matching below uses the lower-cased copy, so
        // spellings that differ in case get the same kind of texture with different noise.
        int seed = StableHash(name);
        string n = name.ToLowerInvariant();
        // Prefix tests let variants such as "windows_tall" share a painter, which then reads the
        // rest of the name. The true flag records a façade, whose alpha is a mask and not
        // transparency.
        if (n.StartsWith("windows", StringComparison.Ordinal)) return Add(Windows(seed, n), true);
        if (n.StartsWith("shopfront", StringComparison.Ordinal)) return Add(ShopFront(seed), true);
        // A light spot with alpha (1 - d) squared, so it drops quickly: about 63 at half the
        // radius.
        if (n == "glow") return Add(Make(64, static (x, y, s) =>
        {
            float dx = (x + 0.5f) / s * 2f - 1f, dy = (y + 0.5f) / s * 2f - 1f;
            float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return Rgba(255, 255, 255, (byte)(a * a * 255f));
        }, mipmaps: false), false);
        if (n.StartsWith("dress", StringComparison.Ordinal)) return Add(Dress(seed, n), false);
        // The prefix is tested on the lower-cased name, but the words are cut from the name as
        // given, so their case reaches the sign.
        if (n.StartsWith(OpenCity.Game.Scenes.CityDressing.SignTexture, StringComparison.Ordinal))
            return Add(Sign(name.Substring(OpenCity.Game.Scenes.CityDressing.SignTexture.Length)), false);
        // These need the exact name; anything else falls through to the log line and plain white.
        switch (n)
        {
            case "road": return Add(Asphalt(seed, false), false);
            case "asphalt_lines": return Add(Asphalt(seed, true), false);
            case "sidewalk": return Add(Sidewalk(seed), false);
            case "grass": return Add(Grass(seed), false);
            case "brick": return Add(Brick(seed), false);
            case "concrete": return Add(Noise(seed, 200, 200, 196, 14), false);
            case "metal": return Add(Metal(seed), false);
            case "wood": return Add(Wood(seed), false);
            case "roof": return Add(Roof(seed), false);
            case "tiles": return Add(Tiles(seed), false);
        }
        _log.Info($"texture {name} is not generated here: drawn as a flat colour");
        return White;
    }

    /// <summary>
    /// Loaded by the first sign, shared by later ones and released in Unload.
    /// </summary>
    private Font? _signFont;

    /// <summary>
    /// A sign: its words in white capitals, as large as fit, on a dark green board with a pale rim
    /// (512 × 128, for boards about four times as wide as they are tall).
    /// </summary>
    private Texture2D Sign(string words)
    {
        // Not square, so it is drawn with raylib's image functions and does not go through Upload.
        const int W = 512, H = 128;
        var font = _signFont ??= SignFont();
        var img = Raylib.GenImageColor(W, H, new RColor(24, 70, 48, 255));
        Raylib.ImageDrawRectangle(ref img, 0, 0, W, 6, new RColor(220, 225, 210, 255));
        Raylib.ImageDrawRectangle(ref img, 0, H - 6, W, 6, new RColor(220, 225, 210, 255));
        Raylib.ImageDrawRectangle(ref img, 0, 0, 6, H, new RColor(220, 225, 210, 255));
        Raylib.ImageDrawRectangle(ref img, W - 6, 0, 6, H, new RColor(220, 225, 210, 255));
        int size = 84;
        // Tries 84 and steps down by 4 until the words fit in 476 pixels, which leaves 18 on each
        // side. It stops at 12 even if they are still too wide; they then start left of the board
        // and are cut at both ends.
        var m = Raylib.MeasureTextEx(font, words, size, 2f);
        while (size > 12 && m.X > W - 36)
        {
            size -= 4;
            m = Raylib.MeasureTextEx(font, words, size, 2f);
        }
        // Centred from the last measurement, so m must be measured again whenever size changes, as
        // the loop does.
        Raylib.ImageDrawTextEx(ref img, font, words, new System.Numerics.Vector2((W - m.X) / 2f, (H - m.Y) / 2f), size, 2f, new RColor(245, 245, 235, 255));
        // The boxes' upright faces read a texture's first row at their top.
        var tex = Raylib.LoadTextureFromImage(img);
        // The upload has copied the pixels to the GPU, so the image in main memory can go.
        Raylib.UnloadImage(img);
        // Must come before the filter: trilinear filtering blends between mipmap levels, which
        // have to exist first.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Clamped so that filtering at one edge does not mix in the rim from the opposite edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The game's own bold face, large enough for the boards' letters.</summary>
    private Font SignFont()
    {
        var bytes = TextRenderer.ShippedFontBytes(TextRenderer.BoldFont);
        if (bytes != null)
        {
            // Rasterised at 96, above the largest sign size of 84, so letters are only ever scaled
            // down. Passing null and 0 asks raylib for its default character set, the printable
            // ASCII characters.
            var f = Raylib.LoadFontFromMemory(".ttf", bytes, 96, null!, 0);
            // Counts as loaded only with both glyphs and a texture on the GPU; otherwise the
            // built-in font takes over.
            if (f.GlyphCount > 0 && f.Texture.Id != 0) return f;
        }
        _log.Info("signs: the bold font did not load, using the built-in pixel font");
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// The only place that grows the two lists, which keeps them the same length.
    /// </summary>
    private int Add(Texture2D t, bool facade)
    {
        _textures.Add(t);
        _facade.Add(facade);
        return _textures.Count - 1;
    }

    // ----- generators -----

    private delegate RColor PixelFn(int x, int y, int size);

    /// <summary>
    /// Lets painters add noise without watching the range: 35 - 35 - 4 becomes 0, where a bare byte
    /// cast would wrap to 252. Alpha is taken as it is.
    /// </summary>
    private static RColor Rgba(int r, int g, int b, byte a = 255) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), a);

    /// <summary>
    /// Calls fn once per pixel, row by row from y = 0, and passes the size so that fn can work in
    /// fractions of the texture.
    /// </summary>
    private static unsafe Texture2D Make(int size, PixelFn fn, bool mipmaps = true)
    {
        var pixels = new RColor[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) pixels[y * size + x] = fn(x, y, size);
        return Upload(pixels, size, mipmaps);
    }

    /// <summary>
    /// The array must hold size × size colours, because raylib reads that many through a raw
    /// pointer.
    /// </summary>
    private static unsafe Texture2D Upload(RColor[] pixels, int size, bool mipmaps)
    {
        Texture2D tex;
        // Pins the array so the garbage collector cannot move it during the upload. The image only
        // borrows this memory, so it must not be given to UnloadImage, which would try to free it.
        fixed (RColor* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // The flag chooses more than mipmaps: with it a texture filters trilinearly and repeats,
        // as tiling surfaces need; without it the texture filters bilinearly and clamps, as single
        // spots need.
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, mipmaps ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// string.GetHashCode differs between runs in .NET, which would change each texture at every
    /// start; this depends on the characters alone.
    /// </summary>
    private static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            // Clears the sign bit, so the result is never negative and Dress can use seed % 4 as a
            // pattern number.
            return h & 0x7fffffff;
        }
    }

    /// <summary>
    /// Turns a cell and a seed into a repeatable value from 0 to 1, both ends included. The
    /// multiplications are meant to overflow, hence unchecked. Callers pick the grain by what they
    /// pass: x and y for pixels, x / 8 and y / 8 for blocks of eight.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777215f;
        }
    }

    /// <summary>
    /// One offset between -amount and amount is added to all three channels, so brightness varies
    /// and the hue hardly does: 200 with an amount of 14 stays within 186 to 214.
    /// </summary>
    private static Texture2D Noise(int seed, int r, int g, int b, int amount)
    {
        const int S = 64;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int k = (int)((Hash(x, y, seed) - 0.5f) * 2f * amount);
                px[y * S + x] = Rgba(r + k, g + k, b + k);
            }
        return Upload(px, S, true);
    }

    /// <summary>
    /// A façade tile (one storey of two bays, 4 m square when tiled at 4 m): "windows" a grid of framed
    /// windows, "windows_office" ribbon glazing, "windows_tall" tall narrow windows, "windows_brick"
    /// brick with arched windows. Some windows are lit, the others reflect the sky.
    /// </summary>
    private static Texture2D Windows(int seed, string name)
    {
        // The tile holds two rows of windows, each 64 pixels high.
        const int S = 128;
        // The first match wins, so a name with both "office" and "brick" gets the ribbon glazing.
        // The comparison is case-sensitive and relies on the caller's lower-cased name.
        int pattern = name.Contains("office", StringComparison.Ordinal) || name.Contains("glass", StringComparison.Ordinal) ? 1
            : name.Contains("tall", StringComparison.Ordinal) ? 2 : name.Contains("brick", StringComparison.Ordinal) ? 3 : 0;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // The whole tile is painted as wall first, with alpha 255 for tintable; windows
                // then overwrite parts of it.
                int k = (int)((Hash(x, y, seed) - 0.5f) * 14f);
                RColor wall = Rgba(235 + k, 232 + k, 226 + k, 255);
                if (pattern == 3)
                {
                    // Brick courses in the wall's own tint (the alpha keeps it tintable).
                    int row = y / 8;
                    // Courses are 8 pixels high and bricks 16 wide, with odd rows shifted by half
                    // a brick: mortar stands at x = 0 in row 0 and at x = 8 in row 1.
                    bool mortar = y % 8 == 0 || (x + (row % 2) * 8) % 16 == 0;
                    // Hashed by brick and row, not by pixel, so a whole brick shares one shade.
                    int b = (int)((Hash((x + (row % 2) * 8) / 16, row, seed) - 0.5f) * 30f);
                    wall = mortar ? Rgba(250, 248, 240, 255) : Rgba(222 + b + k / 2, 214 + b + k / 2, 206 + b, 255);
                }
                px[y * S + x] = wall;
            }
        int cols = pattern == 2 ? 3 : 2;
        // Three columns give 42 pixels each, which leaves the last two columns of pixels as wall.
        int cw = S / cols;
        for (int cy = 0; cy < 2; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                // Chosen per window from the seed, so about a quarter are lit and the same ones
                // are lit in each repeat of the tile.
                bool lit = Hash(cx, cy, seed + 7) > 0.72f;
                int x0, x1, y0, y1;
                // Window bounds within the cell, with x1 and y1 exclusive. In the default pattern
                // the top right window covers x 78 to 113 and y 12 to 45. Pattern 1 uses the full
                // cell width, so its glass runs on from cell to cell as a ribbon.
                switch (pattern)
                {
                    case 1: x0 = cx * cw; x1 = (cx + 1) * cw; y0 = cy * 64 + 10; y1 = cy * 64 + 50; break;
                    case 2: x0 = cx * cw + 10; x1 = (cx + 1) * cw - 10; y0 = cy * 64 + 6; y1 = cy * 64 + 54; break;
                    case 3: x0 = cx * cw + 16; x1 = (cx + 1) * cw - 16; y0 = cy * 64 + 12; y1 = cy * 64 + 50; break;
                    default: x0 = cx * cw + 14; x1 = (cx + 1) * cw - 14; y0 = cy * 64 + 12; y1 = cy * 64 + 46; break;
                }
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        if (pattern == 3)
                        {
                            // An arched head.
                            float mx = (x0 + x1) / 2f, r = (x1 - x0) / 2f, dy = y0 + r - y;
                            // Above the line y0 + r, only pixels inside a circle as wide as the
                            // window become glass; the rest keep the brick painted earlier.
                            if (dy > 0 && (x - mx) * (x - mx) + dy * dy > r * r) continue;
                        }
                        float t = (y - y0) / (float)(y1 - y0);
                        // Both colours shade from top to bottom by t, and their alpha of 0 keeps
                        // the wall's tint off the glass.
                        RColor c = lit
                            ? Rgba(255, 226 - (int)(t * 30), 150 - (int)(t * 40), 0)
                            : Rgba(70 + (int)(t * 40), 100 + (int)(t * 45), 135 + (int)(t * 40), 0);
                        // Diagonal streaks, 5 pixels in every 41, on unlit glass only.
                        if (!lit && ((x - x0) + (y - y0)) % 41 < 5) c = Rgba(150, 180, 205, 0);
                        // Ribbon glazing gets an upright bar every 16 pixels, the default window a
                        // cross through its middle, and the tall and arched ones a single bar a
                        // third of the way down.
                        bool mullion = pattern switch
                        {
                            1 => x % 16 == 0,
                            0 => x == (x0 + x1) / 2 || y == (y0 + y1) / 2,
                            _ => y == y0 + (y1 - y0) / 3,
                        };
                        if (mullion) c = Rgba(60, 62, 68, 0);
                        px[y * S + x] = c;
                    }
                // Ribbon windows have no sill.
                if (pattern == 1) continue;
                // A sill under each window.
                for (int x = Math.Max(0, x0 - 3); x < Math.Min(S, x1 + 3); x++)
                    for (int y = y1; y < Math.Min(S, y1 + 4); y++) px[y * S + x] = Rgba(170, 168, 160, 255);
            }
        return Upload(px, S, true);
    }

    /// <summary>A shop's ground floor (one tile a storey high): a sign band, a display window and a door.</summary>
    private static Texture2D ShopFront(int seed)
    {
        // The tile is split by an else-if chain into sign band, display window and door; what
        // matches none of them stays wall with alpha 255, while the painted parts have alpha 0.
        const int S = 128;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int k = (int)((Hash(x, y, seed) - 0.5f) * 10f);
                RColor c = Rgba(228 + k, 226 + k, 222 + k, 255);
                if (y < 22)
                {
                    // The sign band: a strong colour of its own and a row of letters.
                    c = Rgba(40, 48, 66, 0);
                    // Suggests letters with blocks 5 pixels wide and 5 apart. Each block hashes as
                    // a whole, and about a quarter are left out to look like gaps.
                    if (y > 7 && y < 15 && x > 14 && x < 114 && (x / 5) % 2 == 0 && Hash(x / 10, 3, seed) > 0.25f) c = Rgba(250, 235, 190, 0);
                }
                else if (y > 28 && y < 116 && x > 8 && x < 84)
                {
                    float t = (y - 28) / 88f;
                    c = Rgba(120 + (int)(t * 50), 150 + (int)(t * 40), 170 + (int)(t * 30), 0);
                    // Reflections, laid over the shaded glass; the bar and the goods come later
                    // and so cover them.
                    if (((x - 8) + (y - 28)) % 53 < 6) c = Rgba(190, 210, 225, 0);
                    if (x == 46) c = Rgba(55, 55, 60, 0);
                    // Goods on shelves behind the glass.
                    if (y > 92 && y < 108 && Hash(x / 6, y / 8, seed + 3) > 0.5f) c = Rgba(200, 120 + (int)(Hash(x / 6, 1, seed) * 100), 80, 0);
                }
                else if (y > 34 && x > 94 && x < 122)
                {
                    // The door, then its glass pane, then a handle one pixel wide; the later
                    // assignments win.
                    c = Rgba(92, 64, 44, 0);
                    if (y > 40 && y < 80 && x > 99 && x < 117) c = Rgba(130, 160, 180, 0);
                    if (x == 114 && y > 80 && y < 86) c = Rgba(220, 200, 120, 0);
                }
                px[y * S + x] = c;
            }
        return Upload(px, S, true);
    }

    /// <summary>Value noise that wraps at <paramref name="period"/> cells, smoothly interpolated.</summary>
    private static float TileNoise(float x, float y, int period, int seed)
    {
        // Splits the position into a lattice cell and a fraction within it; the fraction is then
        // eased so that slopes are flat at cell borders and the grid does not show.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        // Adding the period before the second modulo keeps negative cells in range. With a period
        // of 4, cell 3 has cell 0 as its right neighbour, and that makes the noise tile.
        int xa = ((x0 % period) + period) % period, xb = (xa + 1) % period;
        int ya = ((y0 % period) + period) % period, yb = (ya + 1) % period;
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        // Blends the four corner values bilinearly, so the result stays within 0 to 1.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static Texture2D CloudCover(int seed)
    {
        const int S = 256;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Adds five layers, each with half the strength and twice the cells of the one
                // before, from 4 cells to 64. Each period is a whole number of cells across the
                // texture, so the sum tiles too; its highest possible value is about 0.97.
                float n = 0f, amp = 0.5f;
                int period = 4;
                for (int o = 0; o < 5; o++)
                {
                    n += TileNoise(x * period / (float)S, y * period / (float)S, period, seed + o) * amp;
                    amp *= 0.5f;
                    period *= 2;
                }
                // Noise up to 0.48 becomes clear sky and from about 0.79 full cloud, with a smooth
                // curve between: 0.6 gives an alpha of 83.
                float c = Math.Clamp((n - 0.48f) * 3.2f, 0f, 1f);
                px[y * S + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(c * c * (3f - 2f * c) * 255f));
            }
        return Upload(px, S, true);
    }

    private static Texture2D Asphalt(int seed, bool lines)
    {
        const int S = 128;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Fine grain of up to 11 either way plus blotches 8 pixels wide of up to 5. The
                // second seed keeps the two from following each other.
                int k = (int)((Hash(x, y, seed) - 0.5f) * 22f) + (int)((Hash(x / 8, y / 8, seed + 3) - 0.5f) * 10f);
                var c = Rgba(68 + k, 70 + k, 74 + k);
                // Three pixels are painted at each side edge and join into a line of six where the
                // texture repeats. Dashes fill 36 of every 64 rows, so a tile holds two.
                if (lines)
                {
                    // A dashed line along the texture's v axis at u = 0: the middle of a road tiled at its width.
                    if ((x <= 2 || x >= S - 3) && (y % 64) < 36) c = Rgba(236, 232, 215);
                }
                px[y * S + x] = c;
            }
        return Upload(px, S, true);
    }

    private static Texture2D Sidewalk(int seed)
    {
        const int S = 128;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // One shade per 32-pixel slab, up to 9 either way, added to the pixel grain below.
                int slab = (int)((Hash(x / 32, y / 32, seed) - 0.5f) * 18f);
                int k = (int)((Hash(x, y, seed) - 0.5f) * 12f) + slab;
                // Grout lies only on a slab's left and top edges; the neighbour supplies the other
                // two, also across the repeat, so joints are not doubled.
                bool grout = x % 32 < 2 || y % 32 < 2;
                px[y * S + x] = grout ? Rgba(130, 128, 124) : Rgba(186 + k, 184 + k, 178 + k);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Grass(int seed)
    {
        const int S = 128;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float h = Hash(x, y, seed);
                // Squares of 16 pixels that only brighten, most in green, over the finer noise per
                // pixel.
                float patch = Hash(x / 16, y / 16, seed + 1);
                int k = (int)((h - 0.5f) * 40f);
                px[y * S + x] = Rgba(78 + k / 2 + (int)(patch * 12), 138 + k + (int)(patch * 16), 62 + k / 3);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Brick(int seed)
    {
        const int S = 128;
        var px = new RColor[S * S];
        const int bh = 16, bw = 32;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int row = y / bh;
                // Shifts odd rows by half a brick. Eight rows fit the tile, an even number, so the
                // bond continues where it repeats vertically.
                int xo = x + (row % 2) * (bw / 2);
                bool mortar = y % bh < 2 || xo % bw < 2;
                // A shade per brick plus grain per pixel. Red takes it in full, green half and
                // blue a third, so bricks differ in redness: k = 20 gives 180, 82, 60.
                int k = (int)((Hash(xo / bw, row, seed) - 0.5f) * 40f) + (int)((Hash(x, y, seed) - 0.5f) * 14f);
                px[y * S + x] = mortar ? Rgba(196, 190, 180) : Rgba(160 + k, 72 + k / 2, 54 + k / 3);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Metal(int seed)
    {
        const int S = 64;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // The first hash ignores x, so a whole row shares its value and reads as a
                // horizontal brushed streak; the second adds faint grain.
                int k = (int)((Hash(0, y, seed) - 0.5f) * 16f) + (int)((Hash(x, y, seed) - 0.5f) * 6f);
                px[y * S + x] = Rgba(200 + k, 204 + k, 210 + k);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Wood(int seed)
    {
        const int S = 64;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Upright grain lines, bent by the inner sine by up to 3 radians, about 5 pixels,
                // as y changes. The result is scaled to 0..1.
                float grain = MathF.Sin(x * 0.6f + MathF.Sin(y * 0.15f) * 3f) * 0.5f + 0.5f;
                int k = (int)(grain * 30f) + (int)((Hash(x, y, seed) - 0.5f) * 10f);
                bool gap = x % 16 == 0;
                px[y * S + x] = gap ? Rgba(90, 60, 35) : Rgba(150 + k, 105 + k, 62 + k / 2);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Roof(int seed)
    {
        const int S = 64;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int k = (int)((Hash(x, y, seed) - 0.5f) * 20f);
                // A seam two pixels high in every 16 rows, across the full width.
                bool seam = y % 16 < 2;
                px[y * S + x] = seam ? Rgba(90, 90, 94) : Rgba(128 + k, 126 + k, 124 + k);
            }
        return Upload(px, S, true);
    }

    private static Texture2D Tiles(int seed)
    {
        const int S = 64;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                bool grout = x % 16 == 0 || y % 16 == 0;
                // Four tiles of 16 pixels fit each way, an even number, so the chequers still
                // alternate where the texture repeats.
                bool dark = ((x / 16) + (y / 16)) % 2 == 0;
                int k = (int)((Hash(x, y, seed) - 0.5f) * 8f);
                px[y * S + x] = grout ? Rgba(150, 150, 150) : dark ? Rgba(205 + k, 205 + k, 210 + k) : Rgba(240 + k, 240 + k, 238 + k);
            }
        return Upload(px, S, true);
    }

    /// <summary>
    /// Dress takes the first entry whose word appears anywhere in the name, so order decides:
    /// "dress_white_red" comes out red.
    /// </summary>
    private static readonly (string word, int r, int g, int b)[] ColourWords =
    {
        ("red", 200, 40, 40), ("blue", 40, 80, 200), ("green", 40, 150, 60), ("yellow", 235, 200, 40),
        ("black", 35, 35, 40), ("white", 235, 235, 235), ("orange", 235, 120, 30), ("purple", 120, 50, 160),
        ("pink", 235, 120, 170), ("brown", 120, 80, 45), ("grey", 128, 128, 128), ("gray", 128, 128, 128),
        ("navy", 25, 35, 90), ("police", 30, 45, 110), ("army", 85, 100, 55), ("camo", 85, 100, 55),
    };

    /// <summary>Clothes: a base colour from the name (or its hash) and a pattern: plain, stripes, checks, dots or camouflage.</summary>
    private static Texture2D Dress(int seed, string name)
    {
        const int S = 64;
        // A red of -1 means that no colour word was found.
        int r = -1, g = 0, b = 0;
        foreach (var w in ColourWords)
            if (name.Contains(w.word, StringComparison.Ordinal))
            {
                (r, g, b) = (w.r, w.g, w.b);
                break;
            }
        if (r < 0)
        {
            // A name without a colour word gets a hue from its seed, so it keeps that colour from
            // run to run.
            float hue = Hash(seed, 1, 5) * 6f;
            HsvToRgb(hue, 0.65f, 0.8f, out r, out g, out b);
        }
        // The accent for the pattern hashes with other inputs, so its hue does not follow the
        // base; it is paler and brighter.
        float hue2 = Hash(seed, 2, 9) * 6f;
        HsvToRgb(hue2, 0.4f, 0.95f, out int r2, out int g2, out int b2);
        bool camo = name.Contains("army", StringComparison.Ordinal) || name.Contains("camo", StringComparison.Ordinal);
        // Camouflage wins over "plain", and both win over the seed. A seed remainder of 0 is plain
        // as well.
        int pattern = camo ? 4 : name.Contains("plain", StringComparison.Ordinal) ? 0 : seed % 4;
        var px = new RColor[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int k = (int)((Hash(x, y, seed) - 0.5f) * 10f);
                // True where the second colour goes. Dots are pixels within about 3 of the centre
                // of each 16-pixel cell; camouflage picks whole blocks of 10 by 7.
                bool alt = pattern switch
                {
                    1 => y % 16 < 5,
                    2 => ((x / 8) + (y / 8)) % 2 == 0,
                    3 => ((x % 16) - 8) * ((x % 16) - 8) + ((y % 16) - 8) * ((y % 16) - 8) < 10,
                    4 => Hash(x / 10, y / 7, seed) > 0.55f,
                    _ => false,
                };
                // Camouflage darkens its own base colour; the other patterns switch to the accent.
                px[y * S + x] = alt
                    ? (camo ? Rgba(r - 35 + k, g - 30 + k, b - 20 + k) : Rgba(r2 + k, g2 + k, b2 + k))
                    : Rgba(r + k, g + k, b + k);
            }
        return Upload(px, S, true);
    }

    /// <summary>
    /// Hue is counted in sixths of the circle from 0 to 6, not in degrees, and must not be
    /// negative; 6 wraps to 0. For h = 1.5, s = 0.65, v = 0.8 the sector is 1 and the result is
    /// 137, 204, 71.
    /// </summary>
    private static void HsvToRgb(float h, float s, float v, out int r, out int g, out int b)
    {
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        (float rr, float gg, float bb) = i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        r = (int)(rr * 255);
        g = (int)(gg * 255);
        b = (int)(bb * 255);
    }

    /// <summary>
    /// Has to run while the window is still open, since it frees GPU textures.
    /// </summary>
    public void Unload()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        // The built-in font belongs to raylib, so it is recognised by its texture id and left
        // alone.
        if (_signFont is { } f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _signFont = null;
    }
}
