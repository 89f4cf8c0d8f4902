using OpenCity.Engine;
using OpenCity.Game.Flow;
using OpenCity.Game.Traffic;

namespace OpenCity.Game.Scenes;

/// <summary>
/// Makes the police readable on the heads-up display: while anyone of the police hunts the player
/// (<see cref="PoliceHunt"/>, also after the stars have gone) the outlines of the five stars flash red and
/// blue and a line under them says so; when the four-minute ad routine brings a star to a player nobody
/// was after, the line says why the police came.
/// </summary>
internal class WantedHud : Behaviour
{
    public PoliceHunt? hunt;
    /// <summary>The star outlines behind the fill.</summary>
    public Image? outline;
    public Label? line;
    /// <summary>Seconds the reason for a call stays up (game time: it waits out the ad that came with it).</summary>
    public float call_seconds = 6f;

    public const string HuntedText = "Police after you";
    public const string CalledText = "Someone called the police on you";

    public static readonly Color Calm = new(0.1f, 0.1f, 0.12f, 0.45f);
    public static readonly Color Red = new(0.95f, 0.18f, 0.16f, 0.95f);
    public static readonly Color Blue = new(0.22f, 0.45f, 1f, 0.95f);
    private static readonly Color RedText = new(1f, 0.45f, 0.4f);
    private static readonly Color CallText = new(1f, 0.86f, 0.4f);

    private ads_ai? _ads;
    private int _calls;
    private float _callUntil = -1f;

    protected override void Start()
    {
        _ads = Scene.FindObjectOfType<ads_ai>();
        if (_ads != null) _calls = _ads.police_calls;
    }

    /// <summary>The reason for the police is on screen now.</summary>
    public bool ShowingCall => line != null && line.Object.ActiveSelf && ReferenceEquals(line.Text, CalledText);

    protected override void LateUpdate()
    {
        if (_ads != null && _ads.police_calls != _calls)
        {
            _calls = _ads.police_calls;
            _callUntil = Time.Time + call_seconds;
        }
        bool hunted = hunt != null && hunt.Hunted;
        if (outline != null)
        {
            if (hunted)
            {
                // Police lights: red and blue in turn, about twice a second, on the wall clock so they
                // still flash while the game waits (a dialogue, an ad).
                float k = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * 2f * MathF.PI * 1.6f);
                outline.Color = Color.Lerp(Red, Blue, k);
            }
            else outline.Color = Calm;
        }
        if (line == null) return;
        bool call = Time.Time < _callUntil;
        bool show = call || hunted;
        if (line.Object.ActiveSelf != show) line.Object.SetActive(show);
        if (!show) return;
        line.Text = call ? CalledText : HuntedText;
        line.Color = call ? CallText : RedText;
    }
}
