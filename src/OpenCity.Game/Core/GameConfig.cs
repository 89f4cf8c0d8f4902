using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using OpenCity.Engine;

namespace OpenCity.Game.Core;

/// <summary>
/// Settings of the build: the ad service's application key and the application store's host with the
/// two "id" values of the main menu's store links. Each has a default and can be set from the
/// environment (OPENCITY_AD_APP_KEY, OPENCITY_STORE_HOST, OPENCITY_DEVELOPER_ID, OPENCITY_PACKAGE_ID),
/// read once per host; a value of the wrong shape is ignored with one log line.
/// </summary>
internal sealed partial class GameConfig
{
    public const string DefaultAppKey = "5e1c0a7d";
    public const string DefaultStoreHost = "play.google.com";
    public const string DefaultDeveloperId = "Open City Studio";
    public const string DefaultPackageId = "org.opencity.game";

    /// <summary>The ad service's application key: eight lower-case hexadecimal digits.</summary>
    public string AdAppKey { get; private set; } = DefaultAppKey;
    /// <summary>The store's host name (no scheme, path or port).</summary>
    public string StoreHost { get; private set; } = DefaultStoreHost;
    /// <summary>The developer's name on the store ("id" of the developer page).</summary>
    public string DeveloperId { get; private set; } = DefaultDeveloperId;
    /// <summary>The game's package identifier ("id" of the game's page).</summary>
    public string PackageId { get; private set; } = DefaultPackageId;

    private static readonly ConditionalWeakTable<Host, GameConfig> PerHost = new();

    /// <summary>The settings of a host, read from the environment once.</summary>
    public static GameConfig Of(Host host) => PerHost.GetValue(host, h => FromEnvironment(h.Log));

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex AppKeyShape();

    [GeneratedRegex("^[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?(\\.[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex HostShape();

    public static bool IsAppKey(string? s) => s != null && AppKeyShape().IsMatch(s);
    public static bool IsHostName(string? s) => s != null && s.Length <= 253 && HostShape().IsMatch(s);

    /// <summary>The defaults, with what the environment sets.</summary>
    public static GameConfig FromEnvironment(Log log) => From(Environment.GetEnvironmentVariable, log);

    /// <summary>The defaults, with what a source of named values sets.</summary>
    public static GameConfig From(Func<string, string?> values, Log log)
    {
        var c = new GameConfig();
        var key = values("OPENCITY_AD_APP_KEY");
        if (!string.IsNullOrEmpty(key))
        {
            if (IsAppKey(key)) c.AdAppKey = key;
            else log.Warn("OPENCITY_AD_APP_KEY ignored: it must be eight lower-case hexadecimal digits");
        }
        var host = values("OPENCITY_STORE_HOST");
        if (!string.IsNullOrEmpty(host))
        {
            if (IsHostName(host)) c.StoreHost = host;
            else log.Warn("OPENCITY_STORE_HOST ignored: it must be a plain host name");
        }
        var dev = values("OPENCITY_DEVELOPER_ID");
        if (!string.IsNullOrWhiteSpace(dev) && dev.Length <= 200) c.DeveloperId = dev;
        var pkg = values("OPENCITY_PACKAGE_ID");
        if (!string.IsNullOrWhiteSpace(pkg) && pkg.Length <= 200) c.PackageId = pkg;
        return c;
    }

    /// <summary>The https address of a store page: host, path and the "id" query, the id escaped.</summary>
    public string StoreLink(string path, string id) => "https://" + StoreHost + path + "?id=" + Uri.EscapeDataString(id ?? "");
}
