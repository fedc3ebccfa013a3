using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>
/// Shows one of two looks of a marker: the plain one, or with the colour-blind-safe setting the
/// one that also tells the marker apart by its shape. The looks are children built side by side.
/// </summary>
public sealed class ShapeCoded : Component
{
    public SceneObject? plain;
    public SceneObject? coded;

    [NoCopy] int _version = -1;

    /// <summary>Whether markers should tell themselves apart by shape now.</summary>
    public static bool On => SettingsService.Instance?.Current.ColourBlindMarkers ?? false;

    protected override void OnActivated() => _version = -1;

    protected override void OnLateStep()
    {
        var s = SettingsService.Instance;
        int v = s?.Version ?? 0;
        if (v == _version) return;
        _version = v;
        bool on = On;
        if (plain != null && plain.Exists && plain.ActiveSelf == on) plain.SetActive(!on);
        if (coded != null && coded.Exists && coded.ActiveSelf != on) coded.SetActive(on);
    }
}
