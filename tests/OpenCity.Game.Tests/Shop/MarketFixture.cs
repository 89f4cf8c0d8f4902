using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Persistence;
using OpenCity.Game.Player;
using OpenCity.Game.Scenes;
using OpenCity.Game.Tests.Player;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Tests.Shop;

/// <summary>The player fixture with the game's panels: the market, the pause and settings panels, the ads.</summary>
internal sealed class MarketFixture : IDisposable
{
    public readonly PlayerFixture F;
    public GamePanels.Built Panels = null!;

    /// <summary>Builds and starts the scene; then the balance is set to <paramref name="money"/> (after the label's start-up bonus) unless it is negative.</summary>
    public MarketFixture(int money = 0, Action<Host>? beforeLoad = null, bool withAiManager = false)
    {
        F = new PlayerFixture(beforeLoad: beforeLoad, withPlayer: f =>
        {
            Panels = GamePanels.Build(f.Scene, f.Ctl, f.Hud, f.Built.Camera);
            if (withAiManager) f.Scene.CreateObject("AI_Manager").AddComponent<AI_Manager>();
        });
        F.Step();
        if (money >= 0) SetMoney(money);
    }

    public Player_Tps_Controller Ctl => F.Ctl;
    public UI_Manager Ui => Panels.Manager;
    public Host Host => F.Host;
    public int Money => Save_Playerpref.Get_Save_int(Enum_save_var.score);

    public void SetMoney(int v) => Save_Playerpref.Save_int(Enum_save_var.score, v);

    public Guns Gun(string name) => Array.Find(Ctl.guns, g => g.Name == name)!;

    public void Step(int frames = 1) => F.Step(frames);

    /// <summary>Steps whole seconds of 1/60 s frames.</summary>
    public void Seconds(float s) => F.Step((int)MathF.Round(s * 60f));

    public void Dispose() => F.Dispose();
}
