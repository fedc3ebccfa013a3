using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Game.Ads;

/// <summary>
/// Keeps a rewarded-advert button (the HUD's, the shop's) honest: a note under it says when no
/// advert is ready yet (pressing it then asks for one), it does nothing while an advert is on
/// screen, and it is hidden in a run without adverts (no ads manager, or an ad SDK that failed to
/// start: then none will ever be ready).
/// </summary>
public sealed class RewardedAdButton : Component
{
    public const string Caption = "Watch an advert: +500 coins";
    public const string NotReadyNote = "no advert ready yet";

    public UIButton? button;
    public UIText? note;
    /// <summary>
    /// For a button that does something else after the advert (the game-over continue): it stays
    /// in a run without adverts, and <see cref="caption"/> then reads this instead of promising one.
    /// </summary>
    public string? captionWithoutAdverts;
    public UIText? caption;

    [NoCopy] int _shown = -1;
    [NoCopy] string? _captionWithAdverts;

    protected override void OnStep()
    {
        var ads = AdsManager.Instance;
        int state = ads == null || ads.AdsUnavailable ? 0 : AdOverlay.Showing != null ? 3 : ads.HasAdsReward ? 2 : 1;
        if (state == _shown) return;
        _shown = state;
        bool stays = captionWithoutAdverts != null;
        if (button != null)
        {
            button.SceneObject.SetActive(state != 0 || stays);
            button.interactable = state != 3;
        }
        if (stays && caption != null)
        {
            _captionWithAdverts ??= caption.text;
            caption.text = state == 0 ? captionWithoutAdverts! : _captionWithAdverts;
        }
        if (note != null) note.text = state == 1 ? NotReadyNote : "";
    }
}
