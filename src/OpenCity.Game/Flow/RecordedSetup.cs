using OpenCity.Engine;

namespace OpenCity.Game.Flow;

/// <summary>
/// How a recorded run was set up, kept among the recording's settings under the names below: whether the
/// automatic player drove it, how long a full-screen ad stood, whether the ad service was ticked each frame
/// (window runs tick it), and whether a full-screen ad closed itself when its countdown ended or waited for
/// a click. A recording without one of them reads as off (or no time).
/// </summary>
internal static class RecordedSetup
{
    public const string AutoplayName = "autoplay";
    public const string AdSecondsName = "ad_seconds";
    public const string TicksAdsName = "ticks_ads";
    public const string AdsCloseThemselvesName = "ads_close_themselves";

    /// <summary>The longest countdown a recording can set for a full-screen ad.</summary>
    public const float MaxAdSeconds = 3600f;

    extension(Recording rec)
    {
        public bool Autoplay => rec.Setting(AutoplayName) != 0;
        public float AdSeconds => Math.Clamp((float)rec.Setting(AdSecondsName), 0f, MaxAdSeconds);
        public bool TicksAds => rec.Setting(TicksAdsName) != 0;
        public bool AdsCloseThemselves => rec.Setting(AdsCloseThemselvesName) != 0;
    }

    extension(RecorderOptions o)
    {
        public bool Autoplay
        {
            get => Flag(o, AutoplayName);
            set => o.Settings[AutoplayName] = value ? 1 : 0;
        }

        public float AdSeconds
        {
            get => o.Settings.TryGetValue(AdSecondsName, out double v) ? (float)v : 0f;
            set => o.Settings[AdSecondsName] = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxAdSeconds);
        }

        public bool TicksAds
        {
            get => Flag(o, TicksAdsName);
            set => o.Settings[TicksAdsName] = value ? 1 : 0;
        }

        public bool AdsCloseThemselves
        {
            get => Flag(o, AdsCloseThemselvesName);
            set => o.Settings[AdsCloseThemselvesName] = value ? 1 : 0;
        }
    }

    private static bool Flag(RecorderOptions o, string name) => o.Settings.TryGetValue(name, out double v) && v != 0;
}
