/*
 * Ties weapon animations and weapon screens to the game objects behind them. The two state
 * behaviours run when an animator enters or leaves a state and choose by tag whether the player or
 * a person is concerned; PlayerAnimation attaches both to its own reload and hit states. The
 * ammunition display is reached through one shared slot in GameState. The tab switcher works
 * alone: a press hides the other panels, then shows its own.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Player;

/// <summary>Sits on the reload states of the player and of people: the end of the player's reload refills the magazine.</summary>
internal class reloading_Exit_Behaviour : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!animator.Object.CompareTag(Tags.Enemy)) return;
        var agent = animator.GetComponent<NavMeshAgent>();
        // A person stands still while reloading; OnStateExit then sets a fixed speed of 1, not the
        // speed found here.
        if (agent != null) agent.Speed = 0f;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var o = animator.Object;
        if (o.CompareTag(Tags.Player))
        {
            o.GetComponent<Player_Tps_Controller>()?.After_reload_bullets_added();
        }
        else if (o.CompareTag(Tags.Enemy))
        {
            var agent = o.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Speed = 1f;
        }
    }
}

/// <summary>Sits on hit-reaction states: leaving one clears the hit flag of the player or of the person.</summary>
internal class hit_reaction_end_behavior : StateMachineBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // PlayerAnimation enters Player_Hit while player_hit_impact is raised, so without this
        // reset the reaction would be asked for again.
        if (animator.Object.CompareTag(Tags.Player)) animator.SetBool("player_hit_impact", false);
        else animator.SetBool("hit_impact", false);
    }
}

/// <summary>A two-label ammunition display that scene wiring may use.</summary>
internal class handheldgun_bulletsshowcanvas : Behaviour
{
    public static handheldgun_bulletsshowcanvas? bullets_text_canvas { get => GameState.Current.bullets_text_canvas; set => GameState.Current.bullets_text_canvas = value; }

    public Label? bullets_in_clip;
    public Label? bulletstext;

    protected override void Awake()
    {
        // The first instance to wake keeps the slot, and OnDestroy empties it only for that
        // instance.
        if (bullets_text_canvas == null) bullets_text_canvas = this;
    }

    protected override void OnDestroy()
    {
        if (bullets_text_canvas == this) bullets_text_canvas = null;
    }

    public void update_text(int bullets, int bullets_in_clips)
    {
        if (bullets_in_clip != null) bullets_in_clip.Text = IntText.Of(bullets_in_clips);
        if (bulletstext != null) bulletstext.Text = IntText.Of(bullets);
    }
}

/// <summary>Tab switcher of the weapon shop's detail panels.</summary>
internal class gun_on : Behaviour
{
    public SceneObject? gun_detail;
    public SceneObject[] other_gun_details = Array.Empty<SceneObject>();

    public void press()
    {
        foreach (var o in other_gun_details)
        {
            // The others are hidden before gun_detail is shown, so a panel that is in both places
            // still ends up visible.
            if (o == null) continue;
            o.SetActive(false);
            LastButton(o)?.Let(false);
        }
        if (gun_detail == null) return;
        gun_detail.SetActive(true);
        LastButton(gun_detail)?.Let(true);
    }

    private static Button? LastButton(SceneObject o)
    {
        // The button has to sit on the panel's last child; with no children, or no Button there,
        // press skips the step.
        int n = o.Transform.ChildCount;
        return n == 0 ? null : o.Transform.GetChild(n - 1).Object.GetComponent<Button>();
    }
}

internal static class ButtonExtensions
{
    /// <summary>
    /// Being a method, it can be chained with ?. in press, where the button may be missing.
    /// </summary>
    public static void Let(this Button b, bool interactable) => b.Interactable = interactable;
}
