using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The city's way to a rewarded advert until the menus offer one: a HUD button (and a key) bound
/// to <see cref="Utils.ShowRewardedAds"/>, and the selector's reward on the HUD's coin text, so
/// the city counts as a scene with the selector's reward.
/// </summary>
public static class CityAdverts
{
    public const Key RewardKey = Key.V;

    public static void Build(CityHud hud)
    {
        var root = hud.Canvas.Transform;
        var utils = hud.Canvas.AddComponent<Utils>();
        var reward = hud.Canvas.AddComponent<SelectorReward>();
        reward.coinText = hud.Money;
        reward.coinTextFormat = "Coins: {0}";

        var b = UiKit.Button(root, "Watch an advert", new Vector2(0, 1), new Vector2(14, -62), new Vector2(290, 36),
            RewardedAdButton.Caption, new Color(0.55f, 0.30f, 0.75f, 0.92f), UIButton.KeyName(RewardKey));
        b.key = RewardKey;
        b.GetComponentInChildren<UIText>()!.fontSize = 17f;
        b.AddListener(utils.ShowRewardedAds);
        var note = UiKit.Text(b.Transform, "Not ready", new Vector2(0, 0), new Vector2(4, -22), new Vector2(290, 20), "", 14f, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.7f));

        var watcher = hud.Canvas.AddComponent<RewardedAdButton>();
        watcher.button = b;
        watcher.note = note;
    }
}
