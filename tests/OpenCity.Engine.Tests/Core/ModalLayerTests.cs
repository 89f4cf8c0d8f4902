using System.Numerics;
using OpenCity.Engine;

namespace OpenCity.Engine.Tests.Core;

/// <summary>What stands over the game: a canvas's order among the others, and a modal layer that holds the input.</summary>
public class ModalLayerTests
{
    private static Button FullScreenButton(Scene s, string name, int order, List<string> clicks)
    {
        var o = s.CreateObject(name);
        // The order is given after the canvas was made (and switched on), as builders do.
        o.AddComponent<Canvas>().SortOrder = order;
        var b = s.CreateObject(name + " button", o.Transform).AddComponent<Button>();
        b.Anchor = b.Pivot = Vector2.Zero;
        b.Size = new Vector2(1280f, 720f);
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    private static void Click(TestHost t)
    {
        t.Input.Pointer = new Vector2(640f, 360f);
        t.Input.PointerHeld = true;
        t.Step();
        t.Input.PointerHeld = false;
        t.Step();
    }

    [Fact]
    public void The_canvas_of_the_higher_order_takes_the_click_whenever_its_order_was_given()
    {
        using var t = new TestHost();
        var clicks = new List<string>();
        Canvas top = null!;
        t.Load(s =>
        {
            top = FullScreenButton(s, "ad", 100, clicks).Transform.Parent!.Object.GetComponent<Canvas>()!;
            FullScreenButton(s, "panel", 20, clicks);
            FullScreenButton(s, "hud", 0, clicks);
        });
        t.Step();
        Click(t);
        Assert.Equal(new[] { "ad" }, clicks);
        top.SortOrder = 10;
        Click(t);
        Assert.Equal(new[] { "ad", "panel" }, clicks);
        t.AssertNoExceptions();
    }

    [Fact]
    public void A_modal_layer_hides_keys_buttons_axes_and_sticks_until_the_frame_after_it_lets_go()
    {
        using var t = new TestHost();
        t.Load(_ => { });
        var input = t.Host.Input;
        t.Input.HoldKey("w");
        t.Input.Hold("Run");
        t.Input.SetAxis("Horizontal", 1f);
        t.Input.ActionStick = true;
        t.Step();
        Assert.True(input.GetKey("w") && input.GetButton("Run") && input.ActionStickTouched);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        // A layer that comes and goes within one frame (an ad nobody looks at) holds nothing.
        input.Modal = true;
        input.Modal = false;
        Assert.True(input.GetKey("w") && input.ActionStickTouched);

        input.Modal = true;
        // At once, within the frame that set it.
        Assert.False(input.GetKey("w") || input.GetButton("Run") || input.ActionStickTouched);
        t.Input.TapKey("escape");
        t.Step();
        Assert.False(input.GetKey("w") || input.GetKeyDown("escape") || input.GetButton("Run") || input.ActionStickTouched);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // The layer reads its own key.
        Assert.True(input.ModalKeyDown("escape"));

        // Let go within a frame: the rest of that frame is still held, so the key that closed the layer
        // is not seen twice; keys held through it carry on without a new press.
        t.Input.TapKey("escape");
        t.Step();
        input.Modal = false;
        Assert.False(input.GetKeyDown("escape"));
        t.Step();
        Assert.True(input.GetKey("w") && input.ActionStickTouched);
        Assert.False(input.GetKeyDown("w"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_launcher_that_cannot_start_or_ends_in_failure_counts_as_a_failure_with_its_address()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in launchers are POSIX tools
        using var t = new TestHost();
        var urls = t.Host.Urls;
        const string url = "https://example.org/app?id=1";
        urls.Launcher = "true";
        Assert.True(urls.Open(url));
        Assert.False(WaitFor(() => urls.Failures > 0, 300));

        urls.Launcher = "false";
        Assert.True(urls.Open(url));
        Assert.True(WaitFor(() => urls.Failures == 1, 5000));
        Assert.Equal(url, urls.LastFailed);

        urls.Launcher = "/nonexistent/opener";
        Assert.False(urls.Open(url));
        Assert.Equal(2, urls.Failures);
        Assert.False(urls.Open("http://example.org"));
        Assert.Equal(3, urls.Failures);
        Assert.Null(urls.LastFailed);
    }

    private static bool WaitFor(Func<bool> done, int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(10);
        }
        return done();
    }
}
