using OpenCity.Engine;
using OpenCity.Game.Core;
using OpenCity.Game.People;

namespace OpenCity.Game.Traffic;

/// <summary>The wanted level: zero to five stars.</summary>
internal enum five_star_police
{
    zero_star = 0,
    first_star = 1,
    secnd_star = 2,
    third_star = 3,
    fourth_star = 4,
    fifth_star = 5,
}

/// <summary>
/// The wanted level: crimes are reported one at a time, enough of them raise the level a star, each
/// rise starts a police run, and the level falls straight back to zero when its timer runs out.
/// </summary>
internal partial class AI_Manager
{
    public static five_star_police police_star { get => GameState.Current.police_star; set => GameState.Current.police_star = value; }
    public static int counter_increment_star { get => GameState.Current.counter_increment_star; set => GameState.Current.counter_increment_star = value; }
    public static float timer_decrement_police_stars { get => GameState.Current.timer_decrement_police_stars; set => GameState.Current.timer_decrement_police_stars = value; }

    /// <summary>The star bar: its fill shows the level, 0.2 per star.</summary>
    public Image? police_star_img;

    /// <summary>When the player last committed a crime (time since the scene loaded); never: negative infinity.</summary>
    public static float last_player_crime { get => GameState.Current.last_player_crime; set => GameState.Current.last_player_crime = value; }

    /// <summary>Reports one crime of the player's.</summary>
    public void police_five_stars() => police_five_stars(true);

    /// <summary>Reports one crime; <paramref name="by_player"/> false for one the player had no part in (traffic knocking someone down).</summary>
    public void police_five_stars(bool by_player)
    {
        Host.Stats.Count(PeopleStats.CrimesReported);
        if (by_player) last_player_crime = Time.TimeSinceLevelLoad;
        int c = counter_increment_star;
        switch (police_star)
        {
            case five_star_police.zero_star:
                if (c < 2) counter_increment_star++;
                else Rise(five_star_police.first_star, 0.2f, 12f);
                break;
            case five_star_police.first_star:
                if (c < 4) counter_increment_star++;
                else Rise(five_star_police.secnd_star, 0.4f, 20f);
                break;
            case five_star_police.secnd_star:
                if (c < 7) counter_increment_star++;
                else Rise(five_star_police.third_star, 0.6f, 25f);
                break;
            case five_star_police.third_star:
                if (c < 11) counter_increment_star++;
                else Rise(five_star_police.fourth_star, 0.8f, 30f);
                break;
            case five_star_police.fourth_star:
                if (c < 16) counter_increment_star++;
                else Rise(five_star_police.fifth_star, 1f, 35f);
                break;
            default:
                Rise(five_star_police.fifth_star, 1f, 20f);
                break;
        }
    }

    private void Rise(five_star_police level, float fill, float timer)
    {
        police_star = level;
        if (police_star_img != null) police_star_img.FillAmount = fill;
        StartPoliceRun();
        timer_decrement_police_stars = timer;
        Host.Stats.Max(PeopleStats.MaxWantedLevel, (int)level);
    }

    public void star_change_first() => Rise(five_star_police.first_star, 0.2f, 12f);
    public void star_change_secnd() => Rise(five_star_police.secnd_star, 0.4f, 20f);
    public void star_change_third() => Rise(five_star_police.third_star, 0.6f, 25f);
    public void star_change_fourth() => Rise(five_star_police.fourth_star, 0.8f, 30f);
    public void star_change_fifth() => Rise(five_star_police.fifth_star, 1f, 35f);

    /// <summary>The late-frame decay: the timer runs in scaled time and, at zero, the level drops straight to none.</summary>
    private void DecayWantedLevel()
    {
        if (police_star == five_star_police.zero_star) return;
        timer_decrement_police_stars -= Time.DeltaTime;
        if (timer_decrement_police_stars > 0f) return;
        if (police_star_img != null) police_star_img.FillAmount = 0f;
        counter_increment_star = 0;
        police_star = five_star_police.zero_star;
    }
}
