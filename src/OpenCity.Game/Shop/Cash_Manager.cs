/*
 * Pays the start-up bonus when the money label starts: the saved balance plus 80000 is shown and
 * saved back, so a balance of 1000 becomes 81000 and, at the next start, 161000.
 */
using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.Persistence;

namespace OpenCity.Game.Shop;

/// <summary>The money label: each start of the scene holding it adds the start-up bonus to the balance.</summary>
internal class Cash_Manager : Behaviour
{
    public static Cash_Manager? cash { get => GameState.Current.cash; set => GameState.Current.cash = value; }

    public const int startup_bonus = 80000;

    public int score;
    public Label? score_text;

    protected override void Awake()
    {
        // The first label to wake keeps the shared slot; OnDestroy empties it only for its holder.
        if (cash == null) cash = this;
    }

    protected override void OnDestroy()
    {
        if (cash == this) cash = null;
    }

    protected override void Start()
    {
        score = Saturating.Add(Save_Playerpref.Get_Save_int(Enum_save_var.score), startup_bonus);
        if (score_text != null) score_text.Text = "$" + IntText.Of(score);
        Save_Playerpref.Save_int(Enum_save_var.score, score);
    }
}
