/*
 * Builds one line of timings and drawing counts in a reused character buffer and draws it over the
 * scene and interface. Draw folds the window's timings into running averages even while hidden;
 * when visible, it appends labels through Put and figures through Num, both advancing the same
 * write position n.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace OpenCity.Desktop;

/// <summary>F3: frames per second, the frame's, the game's and the drawing's milliseconds, vertices and draw calls.</summary>
internal sealed class FrameOverlay
{
    private readonly TextRenderer _text;
    private readonly char[] _buf = new char[160];
    /// <summary>
    /// Each Draw moves an average 5% towards the new value: from 16.7, a 36.7 ms frame gives 17.7.
    /// </summary>
    private double _frameAvg = 16.7, _logicAvg, _drawAvg;
    public bool Visible;

    public FrameOverlay(TextRenderer text)
    {
        _text = text;
    }

    /// <summary>
    /// The window sets its timings after this call, so they describe an earlier frame.
    /// </summary>
    public void Draw(DesktopWindow window, SceneRenderer scene, UiRenderer ui, int width, int height)
    {
        // Smoothed over about half a second so the figures can be read.
        _frameAvg += (window.FrameMs - _frameAvg) * 0.05;
        _logicAvg += (window.LogicMs - _logicAvg) * 0.05;
        _drawAvg += (window.DrawMs - _drawAvg) * 0.05;
        if (!Visible) return;
        int n = 0;
        Put(ref n, "fps ");
        Num(ref n, _frameAvg > 0 ? 1000.0 / _frameAvg : 0, 0);
        Put(ref n, "  frame ");
        Num(ref n, _frameAvg, 2);
        Put(ref n, " ms  logic ");
        Num(ref n, _logicAvg, 2);
        Put(ref n, " ms  draw ");
        Num(ref n, _drawAvg, 2);
        Put(ref n, " ms  vertices ");
        Num(ref n, scene.VerticesStreamed + ui.VerticesStreamed, 0);
        Put(ref n, " (");
        Num(ref n, scene.StaticVertices, 0);
        Put(ref n, " resident)  calls ");
        Num(ref n, scene.DrawCalls + ui.DrawCalls, 0);
        // Along the bottom edge, clear of the heads-up display and the banner.
        int y = Math.Max(0, height - 36);
        Raylib.DrawRectangle(6, y, Math.Min(width - 12, 900), 30, new RColor(0, 0, 0, 170));
        _text.Draw(new ReadOnlySpan<char>(_buf, 0, n), new Rectangle(14, y + 2, 2000, 26), 18f, OpenCity.Engine.TextAlign.Left, new RColor(255, 255, 255, 255), false, false, false);
    }

    /// <summary>
    /// Characters beyond the buffer's end are dropped, so an overlong line is cut short.
    /// </summary>
    private void Put(ref int n, string s)
    {
        foreach (char c in s)
            if (n < _buf.Length) _buf[n++] = c;
    }

    private void Num(ref int n, double v, int decimals)
    {
        Span<char> tmp = stackalloc char[24];
        // The invariant culture keeps a dot as decimal separator; a number longer than 24
        // characters is left out entirely.
        if (v.TryFormat(tmp, out int w, decimals == 0 ? "0" : "0.00", System.Globalization.CultureInfo.InvariantCulture))
            for (int i = 0; i < w && n < _buf.Length; i++) _buf[n++] = tmp[i];
    }
}
