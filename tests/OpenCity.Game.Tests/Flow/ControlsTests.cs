/*
 * Tests key bindings and gamepad input at three levels: the binding table and pad mapping alone,
 * the settings file, and a running game with its Controls page. FakeDevices stands in for keyboard
 * and pad and goes through ControlMapping, so a rebound key reaches the game by way of the
 * bindings. In the running tests, device state is set first and takes effect on the next step,
 * when the host calls Feed. The settings file links the levels: a key chosen on the page is
 * written there and read back by a second host.
 */
using System.Text.Json;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Tests.Shop;

namespace OpenCity.Game.Tests.Flow;

/// <summary>
/// The window's devices as a test drives them: keys and mouse buttons held and pressed by name, and a
/// gamepad reading, fed through the same mapping the window uses.
/// </summary>
internal sealed class FakeDevices : IInputSource, IKeyReader
{
    /// <summary>
    /// Adding a key here directly holds it without reporting a fresh press, which is how the jump
    /// checks use it.
    /// </summary>
    public readonly HashSet<string> Down = new(StringComparer.Ordinal);
    /// <summary>
    /// The key newly pressed this frame, for code waiting to capture one; null when there is none.
    /// </summary>
    private string? _pressed;
    /// <summary>
    /// Stays as set from frame to frame, so a button is let go by assigning a reading without it.
    /// </summary>
    public PadState Pad;

    /// <summary>Presses a key this frame (and holds it until released).</summary>
    public void Press(string key)
    {
        _pressed = key;
        Down.Add(key);
    }

    public void Release(string key) => Down.Remove(key);

    public void Feed(InputState input, Host host)
    {
        // Looked up on every feed, so a changed binding or look setting counts from the next
        // frame.
        var settings = DesktopSettings.Of(host);
        ControlMapping.FeedKeys(input, settings.Bindings, this);
        ControlMapping.FeedPad(input, Pad, host.Clock.UnscaledDeltaTime, settings.InvertLook);
        // Drops a press nobody asked for, so it can't be captured in a later frame. The key itself
        // stays held in Down.
        _pressed = null;
    }

    public bool IsDown(string key) => Down.Contains(key);

    /// <summary>
    /// Reading uses up the press: a second call before the next Press gets null.
    /// </summary>
    public string? FirstPressed()
    {
        var p = _pressed;
        _pressed = null;
        return p;
    }
}

public class ControlsTests
{
    private static int Index(string id) => Controls.IndexOf(id);

    [Fact]
    public void The_default_keys_are_known_and_each_belongs_to_one_action_only()
    {
        var seen = new HashSet<string>();
        foreach (var a in Controls.Actions)
        {
            // Only a fixed action may lack a default key, and it then takes no part in the
            // duplicate check.
            if (a.DefaultKey.Length == 0)
            {
                Assert.True(a.Fixed, a.Id);
                continue;
            }
            Assert.True(KeyNames.IsKnown(a.DefaultKey), a.Id);
            // Add returns false for a key already in the set, which is what exposes two actions
            // sharing a default.
            Assert.True(seen.Add(a.DefaultKey), a.DefaultKey + " is the default of two actions");
        }
        Assert.True(new ControlBindings().AreDefaults);
    }

    [Fact]
    public void A_key_another_action_has_is_swapped_and_Esc_fixed_rows_and_unknown_keys_are_refused()
    {
        var b = new ControlBindings();
        int changes = 0;
        b.Changed += () => changes++;
        // Jump starts on space and Crouch on c. Giving c to Jump hands space to Crouch, so neither
        // action is left without a key, and the swap raises Changed once.
        Assert.True(b.Assign(Index("Jump"), "c"));
        Assert.Equal("c", b.Key(Index("Jump")));
        Assert.Equal("space", b.Key(Index("Crouch")));
        Assert.Equal(1, changes);
        // A free key leaves the old one free.
        Assert.True(b.Assign(Index("Jump"), "f"));
        // Nobody held f, so there was no swap: c, which Jump had until now, belongs to no action
        // and the lookup gives -1.
        Assert.Equal(-1, b.ActionOf("c"));

        Assert.False(b.Assign(Index("Jump"), "escape"));
        Assert.False(b.Assign(Index("Pause"), "p"));
        Assert.False(b.Assign(Index("Look"), "l"));
        Assert.False(b.Assign(Index("Jump"), "hyper"));
        Assert.Equal("f", b.Key(Index("Jump")));
        Assert.Equal("escape", b.Key(Index("Pause")));
        // One for the swap and one for the free key; the four refusals raised nothing.
        Assert.Equal(2, changes);

        // Waiting for a key: a key of no known name is passed over, Esc cancels and changes nothing.
        b.BeginCapture(Index("Run"));
        // False means the wait goes on, so Run is still the action being captured; true means the
        // wait is over, even when Esc ended it without a change.
        Assert.False(b.Captured("hyper"));
        Assert.Equal(Index("Run"), b.Capturing);
        Assert.True(b.Captured("escape"));
        Assert.Equal(-1, b.Capturing);
        Assert.Equal("left shift", b.Key(Index("Run")));
        // Pause is a fixed row, so no wait begins.
        b.BeginCapture(Index("Pause"));
        Assert.Equal(-1, b.Capturing);

        b.ResetToDefaults();
        Assert.True(b.AreDefaults);
        // Jump and Crouch both go back to their old keys, yet the reset raises a single event. The
        // cancelled wait raised none.
        Assert.Equal(3, changes);
    }

    /// <summary>
    /// A reading and the whole virtual input expected from it. Buttons and Keys list what must be
    /// down; the other names the test asks about must be up.
    /// </summary>
    public sealed record PadCase(string Name, PadState Pad, string[] Buttons, string[] Keys, bool ActionStick, float H, float V, float LookX, float LookY);

    /// <summary>
    /// A connected pad at rest unless told otherwise. A released trigger reads -1, not 0, while the
    /// sticks rest at 0.
    /// </summary>
    private static PadState Pad(PadButtons buttons = PadButtons.None, float lx = 0f, float ly = 0f, float rx = 0f, float ry = 0f, float lt = -1f, float rt = -1f) =>
        new() { Connected = true, Buttons = buttons, LeftX = lx, LeftY = ly, RightX = rx, RightY = ry, LeftTrigger = lt, RightTrigger = rt };

    /// <summary>
    /// Both vertical axes change sign on the way: a left stick at -1 gives Vertical 1, and a right
    /// stick at 0.5 gives a negative Mouse Y. Outside the dead zone the left stick passes unscaled,
    /// 0.5 staying 0.5, while 0.17 on the right stick still counts as centred.
    /// </summary>
    public static TheoryData<PadCase> PadCases => new()
    {
        new("A jumps", Pad(PadButtons.A), new[] { "Jump" }, Array.Empty<string>(), false, 0f, 0f, 0f, 0f),
        new("the left stick press runs", Pad(PadButtons.LeftStickPress), new[] { "Run" }, Array.Empty<string>(), false, 0f, 0f, 0f, 0f),
        new("Y takes or leaves a car, B crouches, X reloads", Pad(PadButtons.Y | PadButtons.B | PadButtons.X), Array.Empty<string>(), new[] { "e", "c", "r" }, false, 0f, 0f, 0f, 0f),
        new("Start pauses", Pad(PadButtons.Start), Array.Empty<string>(), new[] { "escape" }, false, 0f, 0f, 0f, 0f),
        new("the right trigger shoots and is the throttle", Pad(rt: 0.9f), Array.Empty<string>(), new[] { "up" }, true, 0f, 0f, 0f, 0f),
        new("the left trigger brakes", Pad(lt: 1f), Array.Empty<string>(), new[] { "down" }, false, 0f, 0f, 0f, 0f),
        new("a trigger barely pressed does nothing", Pad(lt: 0.2f, rt: 0.2f), Array.Empty<string>(), Array.Empty<string>(), false, 0f, 0f, 0f, 0f),
        new("the left stick moves and steers (pushed away is forward)", Pad(lx: 0.5f, ly: -1f), Array.Empty<string>(), Array.Empty<string>(), false, 0.5f, 1f, 0f, 0f),
        new("sticks inside the dead zone are centred", Pad(lx: 0.1f, ly: -0.15f, rx: 0.17f), Array.Empty<string>(), Array.Empty<string>(), false, 0f, 0f, 0f, 0f),
        new("the right stick looks", Pad(rx: 1f, ry: 0.5f), Array.Empty<string>(), Array.Empty<string>(), false, 0f, 0f, ControlMapping.StickLookSpeed, -0.5f * ControlMapping.StickLookSpeed),
        new("bumpers and Back are not used", Pad(PadButtons.LeftBumper | PadButtons.RightBumper | PadButtons.Back), Array.Empty<string>(), Array.Empty<string>(), false, 0f, 0f, 0f, 0f),
    };

    [Theory]
    [MemberData(nameof(PadCases))]
    public void A_gamepad_reading_becomes_the_virtual_input_of_the_gamepad_column(PadCase c)
    {
        var input = new InputState();
        ControlMapping.FeedPad(input, c.Pad, 1f / 60f);
        // Compares in both directions, so a button that is down without being listed fails as well
        // as one that is missing.
        foreach (var name in new[] { "Jump", "Run", "Race", "Brake" })
            Assert.True(input.GetButton(name) == c.Buttons.Contains(name), $"{c.Name}: button {name}");
        // No case lists m or tab; they are here to show that the pad doesn't press them.
        foreach (var key in new[] { "e", "c", "r", "escape", "up", "down", "m", "tab" })
            Assert.True(input.GetKey(key) == c.Keys.Contains(key), $"{c.Name}: key {key}");
        Assert.Equal(c.ActionStick, input.ActionStickTouched);
        // The move stick must count as touched exactly when some movement is expected, so a stick
        // inside the dead zone doesn't.
        Assert.Equal(c.H != 0f || c.V != 0f, input.MoveStickTouched);
        Assert.Equal((c.H, c.V), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        Assert.Equal(c.LookX, input.GetAxis("Mouse X"), 4);
        Assert.Equal(c.LookY, input.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void A_gamepad_that_is_not_plugged_in_feeds_nothing_and_invert_look_turns_the_right_stick_too()
    {
        var input = new InputState();
        var pad = Pad(PadButtons.A, lx: 1f, rx: 1f, ry: 1f);
        // A held button and fully pushed sticks stay in the reading, so only the connected flag
        // can account for the silence.
        pad.Connected = false;
        ControlMapping.FeedPad(input, pad, 1f / 60f);
        Assert.False(input.GetButton("Jump") || input.MoveStickTouched || input.GetAxis("Mouse X") != 0f);

        // The same stick without inverting would give the negative of this speed.
        ControlMapping.FeedPad(input, Pad(ry: 1f), 1f / 60f, invertLook: true);
        Assert.Equal(ControlMapping.StickLookSpeed, input.GetAxis("Mouse Y"), 4);
    }

    /// <summary>The rise of the player over some frames (its largest upward speed).</summary>
    private static float RiseOver(MarketFixture m, int frames)
    {
        // Velocity is sampled after each step and the peak kept, starting from 0. A player who
        // only stands or falls therefore gives about 0, and a short jump is caught even if it is
        // over before the last frame.
        var rb = m.F.Built.Player.GetComponent<Rigidbody>()!;
        float top = 0f;
        for (int i = 0; i < frames; i++)
        {
            m.Step();
            top = MathF.Max(top, rb.Velocity.Y);
        }
        return top;
    }

    /// <summary>
    /// Searches by object name, since captions change with the bound key. Single throws unless
    /// exactly one button matches.
    /// </summary>
    private static Button ButtonNamed(SceneObject root, string name)
    {
        var list = new List<Button>();
        root.GetComponentsInChildren(list);
        return list.Single(b => b.Object.Name == name);
    }

    [Fact]
    public void A_key_set_on_the_Controls_page_works_at_once_and_after_a_restart()
    {
        // Lies outside either fixture's data directory, so the settings can be carried from the
        // first to the second.
        string kept = Path.Combine(Path.GetTempPath(), "opencity-controls-" + Guid.NewGuid().ToString("N") + ".json");
        using (var m = new MarketFixture(-1))
        {
            var dev = new FakeDevices();
            m.Host.AddInputSource(dev);
            m.Step(30);
            var settingsPanel = m.Panels.Settings;
            var page = m.Panels.Controls;
            m.Ui.pause_panel();
            m.Ui.settings();
            ButtonNamed(settingsPanel, "Controls").Click();
            m.Step();
            Assert.True(page.Object.ActiveInHierarchy);
            var jumpKey = page.keys[Index("Jump")];
            Assert.Equal("Space", jumpKey.Caption);
            Assert.Equal("Mouse", page.keys[Index("Look")].Caption);
            // Look and Pause are rows the player can't rebind; Pause shows it by a button that
            // can't be pressed.
            Assert.False(page.keys[Index("Pause")].Interactable);

            jumpKey.Click();
            m.Step();
            Assert.True(page.prompt!.ActiveSelf);
            Assert.Contains("Jump", page.promptText!.Text);
            // Esc cancels the wait and stays on the page; the next Esc goes back to the settings.
            dev.Press("escape");
            m.Step();
            Assert.False(page.prompt.ActiveSelf);
            Assert.True(page.Object.ActiveInHierarchy);
            dev.Release("escape");
            m.Step();

            jumpKey.Click();
            m.Step();
            // Press both reports the key to the waiting page and leaves it held, so the following
            // steps can check that the held key doesn't also jump.
            dev.Press("f");
            m.Step();
            Assert.Equal("F", jumpKey.Caption);
            Assert.False(page.prompt.ActiveSelf);
            // The press that chose the key does nothing of its own.
            m.Step();
            Assert.False(m.Host.Input.GetButton("Jump"));
            dev.Release("f");
            m.Step();
            // Read from disk with no save asked for by the test: choosing the key must have
            // written the file.
            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(m.Host.Data.Path, DesktopSettings.FileName))))
                Assert.Equal("f", doc.RootElement.GetProperty("Bindings").GetProperty("Jump").GetString());

            dev.Press("escape");
            m.Step();
            dev.Release("escape");
            Assert.True(m.Panels.SettingsView.general!.ActiveSelf);
            Assert.False(page.Object.ActiveSelf);
            m.Ui.resume_pause();
            m.Step(30);

            // In play at once: F jumps, Space no longer does.
            dev.Down.Add("space");
            // A jump gives an upward speed over 3, so staying below 1 for 40 frames means none
            // began.
            Assert.True(RiseOver(m, 40) < 1f, "Space still jumps");
            dev.Release("space");
            dev.Down.Add("f");
            Assert.True(RiseOver(m, 20) > 3f, "F does not jump");
            dev.Release("f");
            // Taken before the first fixture is disposed of.
            File.Copy(Path.Combine(m.Host.Data.Path, DesktopSettings.FileName), kept);
        }

        // After a restart the settings file brings the key back.
        using (var m = new MarketFixture(-1, beforeLoad: h => File.Copy(kept, Path.Combine(h.Data.Path, DesktopSettings.FileName))))
        {
            File.Delete(kept);
            var dev = new FakeDevices();
            m.Host.AddInputSource(dev);
            m.Step(30);
            Assert.Equal("f", DesktopSettings.Of(m.Host).Bindings.Key(Index("Jump")));
            dev.Down.Add("f");
            Assert.True(RiseOver(m, 20) > 3f, "F does not jump after a restart");
        }
    }

    [Fact]
    public void The_gamepad_column_plays_the_game_through_the_same_input_path()
    {
        using var m = new MarketFixture(-1);
        var dev = new FakeDevices();
        m.Host.AddInputSource(dev);
        m.Step(30);
        var player = m.F.Built.Player.Transform;
        var start = player.Position;

        // The left stick walks.
        dev.Pad = Pad(ly: -1f);
        m.Step(60);
        Assert.True(Vector3Flat(player.Position - start) > 1f, "the left stick did not walk");
        // Centres the stick and gives the player half a second to come to rest before the jump is
        // measured.
        dev.Pad = Pad();
        m.Step(30);

        // A jumps.
        dev.Pad = Pad(PadButtons.A);
        Assert.True(RiseOver(m, 20) > 3f, "A did not jump");
        dev.Pad = Pad();
        // A second to land before the gun is taken up.
        m.Step(60);

        // The right trigger shoots with the gun in hand.
        long shots = m.Host.Stats.Get("shots_fired");
        var pistol = m.F.Built.PickUps.Find(p => p.Name == "pickup_Pistol")!.Transform.Find("Pistol")!.Object.GetComponent<Collider>()!;
        // Hands the pistol's collider straight to the contact handler, which picks the gun up
        // without a walk to it.
        m.Ctl.contact_dispatch(pistol);
        m.Step();
        dev.Pad = Pad(rt: 1f);
        m.Step(90);
        dev.Pad = Pad();
        m.Step(10);
        Assert.True(m.Host.Stats.Get("shots_fired") > shots, "the right trigger did not shoot");

        // Start pauses, and again resumes.
        dev.Pad = Pad(PadButtons.Start);
        m.Step();
        Assert.True(Pause_functionality.pause);
        // The frame with Start released is needed: without it the second reading would be the same
        // press still held, not a new one.
        dev.Pad = Pad();
        m.Step();
        dev.Pad = Pad(PadButtons.Start);
        m.Step();
        Assert.False(Pause_functionality.pause);
    }

    /// <summary>
    /// Leaves out height, so settling onto the ground doesn't pass for walking.
    /// </summary>
    private static float Vector3Flat(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>
    /// BadKey is the path of the entry the log must name, or null when the file must be accepted
    /// without complaint.
    /// </summary>
    public sealed record FileCase(string Json, string? BadKey, string Jump, string Crouch);

    /// <summary>
    /// A bad entry costs only itself: with "hyper" for Jump and "k" for Crouch, Jump keeps space
    /// and Crouch still gets k. A fixed action, an unknown action and a list in place of the object
    /// are reported too, and leave the defaults.
    /// </summary>
    public static TheoryData<FileCase> FileCases => new()
    {
        // A settings file from before the keys were the player's: the default keys, nothing kept aside.
        new("{\"MouseSensitivity\": 1.5}", null, "space", "c"),
        new("{\"Bindings\": {\"Jump\": \"f\"}}", null, "f", "c"),
        // Two actions on one key in a hand-edited file: the later one takes it, the earlier one its key.
        new("{\"Bindings\": {\"Jump\": \"x\", \"Crouch\": \"x\"}}", null, "c", "x"),
        new("{\"Bindings\": {\"Jump\": \"escape\"}}", "Bindings.Jump", "space", "c"),
        new("{\"Bindings\": {\"Jump\": \"hyper\", \"Crouch\": \"k\"}}", "Bindings.Jump", "space", "k"),
        new("{\"Bindings\": {\"Jump\": 7}}", "Bindings.Jump", "space", "c"),
        new("{\"Bindings\": {\"Pause\": \"p\"}}", "Bindings.Pause", "space", "c"),
        new("{\"Bindings\": {\"Fly\": \"g\"}}", "Bindings.Fly", "space", "c"),
        new("{\"Bindings\": [\"f\"]}", "Bindings", "space", "c"),
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void Keys_in_settings_json_are_read_with_the_defaults_for_what_is_missing_and_bad_entries_kept_aside(FileCase c)
    {
        string dir = Path.Combine(Path.GetTempPath(), "opencity-keys-" + Guid.NewGuid().ToString("N"));
        var host = new Host(new HostOptions { DataDir = dir, LogToConsole = false });
        host.Log.Capture = true;
        try
        {
            string path = Path.Combine(dir, DesktopSettings.FileName);
            File.WriteAllText(path, c.Json);
            var s = DesktopSettings.Load(host.Data);
            // Bad entries don't make the document unreadable; it still counts as read.
            Assert.Equal(DocumentState.Read, s.State);
            Assert.Equal((c.Jump, c.Crouch), (s.Bindings.Key(Index("Jump")), s.Bindings.Key(Index("Crouch"))));
            var named = host.Log.Lines.Where(l => l.Contains("settings.json:", StringComparison.Ordinal)).ToList();
            if (c.BadKey == null)
            {
                Assert.Empty(named);
                Assert.False(File.Exists(path + ".bad"));
            }
            else
            {
                // One complaint per file, naming the entry, with a .bad file beside the settings.
                Assert.Single(named);
                Assert.Contains("\"" + c.BadKey + "\"", named[0], StringComparison.Ordinal);
                Assert.True(File.Exists(path + ".bad"));
            }
            // Written back, every settable action is in the file and reads back the same.
            s.Save();
            // Puts the save on disk before the file is loaded again.
            host.Data.Flush();
            var back = DesktopSettings.Load(host.Data);
            for (int i = 0; i < Controls.Actions.Length; i++) Assert.Equal(s.Bindings.Key(i), back.Bindings.Key(i));
            Assert.Equal(0, host.Stats.Exceptions);
        }
        finally
        {
            // The log is closed first so that its file doesn't hold up deleting the directory.
            host.Log.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
