using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Core;

/// <summary>
/// The main menu's operations: play, quit and the store and profile links. The links are
/// configuration; only https addresses are opened, never through a shell.
/// </summary>
public sealed class MainMenu : Component
{
    // ---- configuration (only btnRate and loading are used by code)
    public SceneObject? btnNoAds;
    public SceneObject? btnShop;
    public SceneObject? btnRate;
    public SceneObject? btnLang;
    /// <summary>Shown while the game scene loads.</summary>
    public SceneObject? loading;
    public string gameSceneName = SceneNames.City;
    public string? vkLink;
    public string? fbLink;
    public string? rateLink;
    public string? moreLink;
    public string? moreLinkAm;
    /// <summary>Says whether a link opened; without it a failed link only reaches the log. Hidden again by its own <see cref="HideByTime"/>, if any.</summary>
    public Engine.UI.UIText? linkMessage;

    protected override void OnStarted() => ApplyMarket(btnRate, MarketOfStore());

    /// <summary>The rate button by store: on for one that rates, off for one that does not, left as the scene has it otherwise.</summary>
    internal static void ApplyMarket(SceneObject? rate, Market? market)
    {
        if (rate == null || market == null) return;
        if (market == Market.GooglePlay) rate.SetActive(true);
        else if (market == Market.Amazon) rate.SetActive(false);
    }

    public void OnBtnPlay()
    {
        loading?.SetActive(true);
        Runtime.Require().Scenes.Load(gameSceneName);
    }

    /// <summary>Quits; the "Button Quit" event is <see cref="Utils.Quit"/>'s, for a button bound to that.</summary>
    public void OnBtnQuit() => Runtime.Require().Quit();

    public void OnBtnVK() => OpenLink(vkLink, "VK");
    public void OnBtnFb() => OpenLink(fbLink, "Facebook");
    public void OnBtnRate() => Say(rateLink, OpenLink(rateLink, "rate"));

    /// <summary>More games: the address of the store the build targets; nothing without the ads manager.</summary>
    public void OnBtnMore()
    {
        switch (MarketOfStore())
        {
            case Market.GooglePlay: Say(moreLink, OpenLink(moreLink, "more games")); break;
            case Market.Amazon: Say(moreLinkAm, OpenLink(moreLinkAm, "more games")); break;
        }
    }

    // A desktop without a browser (or a refused address) must not look like a key that does nothing.
    void Say(string? url, bool opened)
    {
        if (linkMessage == null) return;
        linkMessage.text = opened ? "Opened in your browser: " + url
            : IsHttps(url) && LinkOpener.TryValidate(url, out _) ? "No browser could be opened. The address: " + url
            : "This link is not set up.";
        linkMessage.SceneObject.SetActive(false);
        linkMessage.SceneObject.SetActive(true);
    }

    /// <summary>Opens a configured address when it is https; anything else is refused with a log line.</summary>
    internal static bool OpenLink(string? url, string what)
    {
        if (!IsHttps(url))
        {
            Log.Warning($"MainMenu: the {what} address is not an https address; not opened");
            return false;
        }
        return Links.Open(url);
    }

    static bool IsHttps(string? url) => !string.IsNullOrEmpty(url) && url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    static Market? MarketOfStore() => StoreMarket.Current;
}
