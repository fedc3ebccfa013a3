/*
 * Proves that save trouble reaches the player instead of passing silently. The tests build a small
 * HUD scene in an EngineHost, break either the disk write or the stored record, step the host and
 * read the warning panel and the coin text. The save folder and the log capture belong to the test
 * instance and are released in Dispose.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Tests.Kits;

namespace Kerbside.Game.Tests.Core;

public sealed class SaveWarningTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-warn-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    public SaveWarningTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The city's pieces that matter here: the manager with its coin text and the warning line.</summary>
    static (MissionManager Manager, UIText Money, SaveWarning Warning) Build(EngineHost host)
    {
        host.NewScene("Warn");
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Canvas>();
        var mm = new SceneObject("Missions").AddComponent<MissionManager>();
        mm.moneyText = new SceneObject("Coins", canvas.Transform).AddComponent<UIText>();
        var warning = SaveWarning.Build(canvas.Transform, mm);
        host.Step(2);
        return (mm, mm.moneyText, warning);
    }

    [Fact]
    public void A_save_that_keeps_failing_is_shown_while_it_fails_and_the_coins_stay_in_memory()
    {
        var store = new PreferencesStore(_dir);
        using var host = new EngineHost(prefs: store);
        var (mm, money, warning) = Build(host);
        Assert.False(warning.panel!.ActiveSelf);

        // Something takes the place of the temporary file: every write fails from here on.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json.tmp"));
        mm.AddMoney(30);
        host.Step(60);
        Assert.True(warning.panel.ActiveSelf);
        Assert.Contains("Cannot save to " + store.FilePath, warning.text!.text);
        Assert.Equal("Coins: 30", money.text);

        Directory.Delete(Path.Combine(_dir, "prefs.json.tmp"));
        // Waiting one second past the retry delay lets the postponed write fall due, now that the
        // path is free again.
        host.Run((float)PreferencesStore.RetryDelaySeconds + 1f);
        Assert.False(warning.panel.ActiveSelf);
        // A second store on the same folder reads only what reached the disk, so 30 coins here
        // prove the retry wrote the file, not just that memory kept the value.
        using var other = new PreferencesStore(_dir);
        Assert.Equal(30, SelectorSaveData.FromXml(other.GetString(SelectorSaveStore.DefaultKey))!.Coins);
    }

    [Fact]
    public void A_record_that_does_not_load_is_named_on_the_hud_not_shown_as_zero_coins()
    {
        using var host = new EngineHost();
        // "lots" is not a number, so the record cannot load. It must be in place before Build,
        // because the manager is created and stepped there.
        host.Runtime.Prefs.SetString(SelectorSaveStore.DefaultKey, "<SelectorSaveData><Coins>lots</Coins></SelectorSaveData>");
        var (mm, money, warning) = Build(host);
        Assert.Equal(MissionManager.UnreadableText, money.text);
        Assert.True(warning.panel!.ActiveSelf);
        Assert.Contains("could not be read", warning.text!.text);

        mm.MissionCompleted(150);
        host.Step(60);
        Assert.Contains("(+150)", warning.text.text);
        // The reward is reported as an unsaved "+150" beside the warning, and the coin text must
        // not fall back to a zero that looks like a real balance.
        Assert.DoesNotContain("Coins: 0", money.text);
    }
}
