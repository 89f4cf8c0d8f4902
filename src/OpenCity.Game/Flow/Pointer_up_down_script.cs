/*
 * Registers one control in the current game state and tracks its press through pointer events.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;

namespace OpenCity.Game.Flow;

/// <summary>Tells whether a control of the heads-up display is held down.</summary>
internal class Pointer_up_down_script : Behaviour, IPointerHandler
{
    public static Pointer_up_down_script? Buttons_UI { get => GameState.Current.Buttons_UI; set => GameState.Current.Buttons_UI = value; }

    public bool pressing;
    public bool press;

    protected override void Awake()
    {
        // The first to wake keeps the slot; later ones leave it.
        if (Buttons_UI == null) Buttons_UI = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate's destruction must not clear another's registration.
        if (Buttons_UI == this) Buttons_UI = null;
    }

    public void OnPointerDown() => pressing = true;
    public void OnPointerUp() => pressing = false;
}
