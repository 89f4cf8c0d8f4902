using System.Numerics;
using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Missions;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Tests.Npc;

namespace OpenCity.Game.Tests.Missions;

/// <summary>The dialogue box of the real city under the pointer, as the window's mouse reaches it.</summary>
public class DialogueClickTests
{
    private static void Click(NpcWorld w, ScriptedInput input, Vector2 at)
    {
        input.Pointer = at;
        w.Step(2);
        input.PointerHeld = true;
        w.Step(3);
        input.PointerHeld = false;
        w.Step(2);
    }

    private static SceneObject Named(Scene s, string name)
    {
        foreach (var o in s.AllObjects)
            if (o.Name == name) return o;
        throw new InvalidOperationException(name);
    }

    [Fact]
    public void The_pause_panel_and_the_quick_weapon_panel_keep_the_pointer_free_until_they_close()
    {
        using var w = new NpcWorld(seed: 7);
        w.Scene = w.Host.LoadScene(GameScene.Name, GameScene.Build);
        w.Step(10);
        Assert.True(w.Host.Input.CursorLocked);
        var ui = w.Scene.FindObjectOfType<UI_Manager>()!;

        ui.pause_panel();
        w.Step(10);
        Assert.False(w.Host.Input.CursorLocked, "paused: the pointer is free for the panel's buttons");
        ui.resume_pause();
        w.Step(2);
        Assert.True(w.Host.Input.CursorLocked, "back to play");

        Player_Tps_Controller.tps_controller!.Instant_action();
        w.Host.Input.CursorLocked = false;
        w.Step(10);
        Assert.False(w.Host.Input.CursorLocked, "the quick weapon panel keeps the pointer free");
        Player_Tps_Controller.tps_controller!.cross_instant_action_panel();
        w.Host.Input.CursorLocked = true;
        w.Step(2);
        Assert.True(w.Host.Input.CursorLocked);
    }

    [Fact]
    public void Every_click_on_next_and_continue_answers_even_after_clicks_in_the_view_and_the_controls_stay_off_the_panels()
    {
        using var w = new NpcWorld(seed: 7);
        var input = new ScriptedInput();
        w.Host.AddInputSource(input);
        w.Scene = w.Host.LoadScene(GameScene.Name, GameScene.Build);
        w.Step(10);
        Assert.True(w.Host.Input.CursorLocked, "free play locks the cursor");

        var zone = w.Scene.Find("rico_call")!.GetComponent<Generic_Dialogues>()!;
        var btn = zone.btn!;
        var box = zone.dialogues_bg_img!;
        var ui = w.Scene.GetSystem<UISystem>();
        var fade = w.Scene.FindObjectOfType<TouchControlsFade>()!;
        var run = w.Scene.Find("RunButton")!.GetComponent<OnScreenButton>()!;
        int lines = zone.dialogue_destination[0].dialogues.Length;
        Assert.True(lines >= 2);

        Player_Tps_Controller.tps_controller!.Transform.Position = MissionsTable.Rows[0].Start + new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < 30 && !box.ActiveSelf; i++) w.Step();
        Assert.True(box.ActiveSelf, "the dialogue opens at the first mission's start");
        Assert.False(w.Host.Input.CursorLocked);

        // The on-screen controls are off while the box is up: none drawn over it, none to hit, no play
        // view for the window to lock the cursor in at a click.
        Assert.True(fade.Off);
        Assert.False(ui.ActionStick!.IsActiveAndEnabled);
        Assert.False(run.Enabled);
        Assert.NotSame(run, ui.HitTest(run.CanvasCenter));

        for (int line = 0; line < lines; line++)
        {
            // A click in the view while the line types (the button is not there yet) leaves the pointer free.
            Assert.False(btn.Object.ActiveSelf);
            Click(w, input, new Vector2(640f, 260f));
            Assert.False(w.Host.Input.CursorLocked, "line " + line + ": a click in the view took the cursor back");
            for (int i = 0; i < 600 && !btn.Object.ActiveSelf; i++) w.Step();
            Assert.True(btn.Object.ActiveSelf);
            Assert.Same(btn, ui.HitTest(btn.CanvasCenter));

            Click(w, input, btn.CanvasCenter);
            if (line < lines - 1) Assert.Equal(line + 1, zone.index);
        }

        // The last press closes the box: the mission goes on, the controls come back and play locks the cursor.
        Assert.False(box.ActiveSelf);
        Assert.False(zone.Playing);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        w.Step(2);
        Assert.False(fade.Off);
        Assert.True(ui.ActionStick!.IsActiveAndEnabled);
        Assert.True(run.Enabled);
        Assert.True(w.Host.Input.CursorLocked);

        // The meeting's last line passes the mission: the box hands the pointer straight to the passed
        // panel, whose Continue button a click reaches.
        var meet = w.Scene.Find("fountain_meet")!.GetComponent<Generic_Dialogues>()!;
        var pass = Named(w.Scene, "mission_pass_panel");
        var cont = Named(w.Scene, "continue_btn").GetComponent<Button>()!;
        Player_Tps_Controller.tps_controller!.Transform.Position = MissionsTable.FountainMeet + new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i < 30 && !box.ActiveSelf; i++) w.Step();
        Assert.True(box.ActiveSelf);
        for (int line = 0; line < meet.dialogue_destination[0].dialogues.Length; line++)
        {
            for (int i = 0; i < 600 && !meet.btn!.Object.ActiveSelf; i++) w.Step();
            Click(w, input, meet.btn!.CanvasCenter);
        }
        Assert.False(box.ActiveSelf);
        Assert.True(pass.ActiveSelf);
        Click(w, input, new Vector2(640f, 120f));
        Assert.False(w.Host.Input.CursorLocked, "the passed panel lost the pointer");
        Assert.True(fade.Off);
        Click(w, input, cont.CanvasCenter);
        Assert.False(pass.ActiveSelf);
        w.Step(2);
        Assert.True(w.Host.Input.CursorLocked);
        Assert.False(fade.Off);
        w.AssertClean();
    }
}
