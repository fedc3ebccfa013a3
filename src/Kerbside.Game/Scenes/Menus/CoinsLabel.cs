using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>Keeps a text showing the save record's coins ("Coins: N"; "Coins: ?" while the record does not load).</summary>
public sealed class CoinsLabel : Component
{
    UIText? _text;

    protected override void OnActivated()
    {
        _text = GetComponent<UIText>();
        Coins.Changed += Show;
        Show(Coins.Read(out _));
    }

    protected override void OnDeactivated() => Coins.Changed -= Show;

    void Show(CoinResult r)
    {
        if (_text != null) _text.text = r.Status == CoinStatus.RecordUnreadable ? "Coins: ?" : "Coins: " + r.Balance;
    }
}
