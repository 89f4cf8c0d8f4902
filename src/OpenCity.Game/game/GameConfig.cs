using System.Text.RegularExpressions;
using OpenCity.Engine;

namespace OpenCity.Game;

/// <summary>
/// Settings of the build: the ad service's application key and the application store's host with the
/// two "id" values of the main menu's store links. Each has a default and can be set from the
/// environment (OPENCITY_AD_APP_KEY, OPENCITY_STORE_HOST, OPENCITY_DEVELOPER_ID, OPENCITY_PACKAGE_ID);
/// a value of the wrong shape is ignored with one log line.
/// </summary>
[KeepAcrossScenes]
public static partial class GameConfig
{
    public const string DefaultAppKey = "5e1c0a7d";
    public const string DefaultStoreHost = "play.google.com";
    public const string DefaultDeveloperId = "Open City Studio";
    public const string DefaultPackageId = "org.opencity.game";

    /// <summary>The ad service's application key: eight lower-case hexadecimal digits.</summary>
    public static string AdAppKey { get; set; } = DefaultAppKey;
    /// <summary>The store's host name (no scheme, path or port).</summary>
    public static string StoreHost { get; set; } = DefaultStoreHost;
    /// <summary>The developer's name on the store ("id" of the developer page).</summary>
    public static string DeveloperId { get; set; } = DefaultDeveloperId;
    /// <summary>The game's package identifier ("id" of the game's page).</summary>
    public static string PackageId { get; set; } = DefaultPackageId;

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex AppKeyShape();

    [GeneratedRegex("^[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?(\\.[A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex HostShape();

    public static bool IsAppKey(string? s) => s != null && AppKeyShape().IsMatch(s);
    public static bool IsHostName(string? s) => s != null && s.Length <= 253 && HostShape().IsMatch(s);

    /// <summary>Reads the values the environment sets (once, at program start).</summary>
    public static void FromEnvironment(Log log)
    {
        var key = Environment.GetEnvironmentVariable("OPENCITY_AD_APP_KEY");
        if (!string.IsNullOrEmpty(key))
        {
            if (IsAppKey(key)) AdAppKey = key;
            else log.Warn("OPENCITY_AD_APP_KEY ignored: it must be eight lower-case hexadecimal digits");
        }
        var host = Environment.GetEnvironmentVariable("OPENCITY_STORE_HOST");
        if (!string.IsNullOrEmpty(host))
        {
            if (IsHostName(host)) StoreHost = host;
            else log.Warn("OPENCITY_STORE_HOST ignored: it must be a plain host name");
        }
        var dev = Environment.GetEnvironmentVariable("OPENCITY_DEVELOPER_ID");
        if (!string.IsNullOrWhiteSpace(dev) && dev.Length <= 200) DeveloperId = dev;
        var pkg = Environment.GetEnvironmentVariable("OPENCITY_PACKAGE_ID");
        if (!string.IsNullOrWhiteSpace(pkg) && pkg.Length <= 200) PackageId = pkg;
    }

    /// <summary>The https address of a store page: host, path and the "id" query, the id escaped.</summary>
    public static string StoreLink(string path, string id)
    {
        string host = IsHostName(StoreHost) ? StoreHost : DefaultStoreHost;
        return "https://" + host + path + "?id=" + Uri.EscapeDataString(id ?? "");
    }
}
