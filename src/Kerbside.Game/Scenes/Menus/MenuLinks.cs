using Kerbside.Engine;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>
/// The addresses behind the menu's link buttons: configuration, with a default each, overridable
/// in the preferences under "settings.links.*". Only https addresses are ever opened.
/// </summary>
public static class MenuLinks
{
    public const string RateKey = "settings.links.rate";
    public const string MoreKey = "settings.links.more";
    public const string MoreAmazonKey = "settings.links.more_amazon";
    public const string VkKey = "settings.links.vk";
    public const string FbKey = "settings.links.fb";

    public const string DefaultRate = "https://kerbside.example/rate";
    public const string DefaultMore = "https://kerbside.example/games";
    public const string DefaultMoreAmazon = "https://kerbside.example/games/amazon";
    public const string DefaultVk = "https://kerbside.example/vk";
    public const string DefaultFb = "https://kerbside.example/facebook";

    public static string Get(string key, string fallback) => Prefs.HasKey(key) ? Prefs.GetString(key, fallback) : fallback;
}
