/*
 * These tests check how MissionManager shows and changes the coin balance, opens the completed and
 * failed panels, asks for adverts, and starts or fails the chosen job. Build puts five recording
 * jobs and the manager on one object, wires up the HUD and steps once so that the manager starts.
 * A stored record has to be passed to CoreWorld beforehand, because the manager reads it at that
 * start. Coin results are checked twice, in the preferences and on the HUD, as the two could drift
 * apart.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Core;

public class MissionManagerTests
{
    const string Key = "SaveSelectorDataCharF";

    sealed class Hud
    {
        public MissionManager Manager = null!;
        public UIText Money = null!, Reward = null!;
        public SceneObject Completed = null!, Failed = null!;
        public readonly Dictionary<Mission, RecordingJob> Jobs = [];
    }

    /// <summary>The manager on its object with the five test jobs, its HUD texts and its two hidden panels; started.</summary>
    static Hud Build(CoreWorld w)
    {
        var h = new Hud();
        var obj = new SceneObject("Missions");
        foreach (var kind in Enum.GetValues<Mission>())
        {
            // One job per kind on the manager's own object, added before the manager so that they
            // are present when it starts.
            var job = obj.AddComponent<RecordingJob>();
            job.kind = kind;
            h.Jobs[kind] = job;
        }
        h.Manager = obj.AddComponent<MissionManager>();
        h.Money = new SceneObject("Coins").AddComponent<UIText>();
        // A text the manager would not write itself, so leaving it unchanged is noticed.
        h.Money.text = "scene text";
        h.Reward = new SceneObject("Reward").AddComponent<UIText>();
        h.Completed = new SceneObject("Completed");
        h.Completed.SetActive(false);
        h.Failed = new SceneObject("Failed");
        h.Failed.SetActive(false);
        h.Manager.moneyText = h.Money;
        h.Manager.rewardText = h.Reward;
        h.Manager.missionCompletedGui = h.Completed;
        h.Manager.missionFailedGui = h.Failed;
        // Runs the manager's start with its references already assigned.
        w.Host.Step();
        return h;
    }

    /// <summary>
    /// Fills the fields with differing values, including null and empty entries, so that a rewrite
    /// which loses or normalises one of them changes the XML. Only the coins vary between calls.
    /// </summary>
    static SelectorSaveData FullRecord(int coins) => new()
    {
        Coins = coins,
        RestoreCoins = 77,
        FocusedItem = 2,
        Locked = [false, true, true],
        RestoreLocked = [false, true, true],
        ItemsAmount = [1, 0, 3],
        RestoreItemsAmount = [1, 0, 0],
        UseMaterialChanger = true,
        MaterialIndex = ["0", null, "2"],
        RestoreMaterialIndex = ["0", "0", "0"],
        UseActiveMesh = true,
        ActiveMeshIndex = ["1", "", null],
        RestoreActiveMeshIndex = null,
    };

    /// <summary>
    /// Returns the write as an action, which CoreWorld runs on its preferences while it is being
    /// set up.
    /// </summary>
    static Action<IPreferences> Stored(SelectorSaveData record) => p => p.SetString(Key, record.ToXml());

    [Fact]
    public void Stored_coins_are_shown_and_AddMoney_rewrites_only_the_coins()
    {
        using var w = new CoreWorld(Stored(FullRecord(40)), buildPlayer: false);
        var h = Build(w);
        Assert.Equal("Coins: 40", h.Money.text);

        h.Manager.AddMoney(25);

        // Compares the whole record, not just the balance: 40 + 25 gives 65 and the rest must be
        // identical.
        Assert.Equal(FullRecord(65).ToXml(), Prefs.GetString(Key));
        Assert.Equal("Coins: 65", h.Money.text);
    }

    /// <summary>
    /// A negative amount may take the balance below zero: 3 − 5 is stored and shown as −2.
    /// </summary>
    [Theory]
    [InlineData(3, -5, -2)]
    [InlineData(0, -5, -5)]
    [InlineData(10, 0, 10)]
    public void AddMoney_has_no_floor(int start, int add, int expected)
    {
        using var w = new CoreWorld(Stored(new SelectorSaveData { Coins = start }), buildPlayer: false);
        var h = Build(w);
        h.Manager.AddMoney(add);
        Assert.Equal(expected, SelectorSaveData.FromXml(Prefs.GetString(Key))!.Coins);
        Assert.Equal("Coins: " + expected, h.Money.text);
    }

    [Fact]
    public void First_start_without_a_record_creates_one_with_zero_coins_so_coins_can_be_earned()
    {
        using var w = new CoreWorld(buildPlayer: false);
        // The world alone stores no record, so the one found after Build comes from the manager's
        // start.
        Assert.False(Prefs.HasKey(Key));
        var h = Build(w);
        Assert.Equal(0, SelectorSaveData.FromXml(Prefs.GetString(Key))!.Coins);
        Assert.Equal("Coins: 0", h.Money.text);
        h.Manager.AddMoney(20);
        Assert.Equal(20, SelectorSaveData.FromXml(Prefs.GetString(Key))!.Coins);
        // A second city start keeps the record it finds.
        Assert.False(SaveBootstrap.EnsureRecord());
        Assert.Equal(20, SelectorSaveData.FromXml(Prefs.GetString(Key))!.Coins);
    }

    [Fact]
    public void A_record_that_does_not_load_is_never_overwritten_and_its_earnings_join_it_once_it_loads()
    {
        // Cut off in mid-element. The digits 12 are legible, but they must not be taken as a
        // balance.
        const string broken = "<SelectorSaveData><Coins>12";
        using var w = new CoreWorld(p => p.SetString(Key, broken), buildPlayer: false);
        var h = Build(w);
        Assert.True(w.Logged(LogLevel.Error, "does not load"));
        Assert.Equal(MissionManager.UnreadableText, h.Money.text);
        Assert.True(h.Manager.SaveUnreadable);

        h.Manager.AddMoney(10);
        h.Manager.MissionCompleted(30);
        Assert.Equal(broken, Prefs.GetString(Key));
        Assert.Equal(MissionManager.UnreadableText, h.Money.text);
        // Both earnings wait here, 10 + 30 = 40, and are also stored under their own key so that
        // they survive a restart.
        Assert.Equal(40, h.Manager.PendingCoins);
        Assert.Equal(40, Prefs.GetInt(Coins.PendingKey(Key)));

        // Repaired (or first stored) later: the next change reads it and the waiting coins join it.
        Prefs.SetString(Key, new SelectorSaveData { Coins = 5 }.ToXml());
        // The repaired 5, the waiting 40 and this 10 make 55. The pending key has to go in the
        // same change, or the 40 would be paid again next time.
        h.Manager.AddMoney(10);
        Assert.Equal(55, SelectorSaveData.FromXml(Prefs.GetString(Key))!.Coins);
        Assert.False(Prefs.HasKey(Coins.PendingKey(Key)));
        Assert.Equal("Coins: 55", h.Money.text);
        Assert.False(h.Manager.SaveUnreadable);
    }

    [Fact]
    public void Coins_changed_elsewhere_show_on_the_hud_and_are_not_undone_by_the_next_reward()
    {
        using var w = new CoreWorld(Stored(FullRecord(40)), buildPlayer: false);
        var h = Build(w);
        // An advert reward and a purchase, made outside the manager.
        Coins.Add(500);
        // The callback edits the record as part of the purchase, here unlocking the second item.
        // The balance is 40 + 500 − 100 = 440.
        Coins.Spend(100, d => d.Locked![1] = false);
        w.Host.Step();
        Assert.Equal("Coins: 440", h.Money.text);

        // If the manager added to a remembered copy, this would store 50 and lock the item again.
        // It has to start from the stored record to reach 450.
        h.Manager.AddMoney(10);
        var stored = SelectorSaveData.FromXml(Prefs.GetString(Key))!;
        Assert.Equal(450, stored.Coins);
        Assert.Equal([false, false, true], stored.Locked!);
    }

    [Fact]
    public void Completed_job_shows_the_reward_line_adds_it_and_asks_for_an_advert()
    {
        int adverts = 0;
        // The hook is static, so the finally block clears it. Otherwise later tests would go on
        // calling this counter.
        MissionManager.ShowInterstitial = () => adverts++;
        try
        {
            using var w = new CoreWorld(Stored(new SelectorSaveData { Coins = 20 }), buildPlayer: false);
            var h = Build(w);
            h.Manager.MissionCompleted(150);
            Assert.True(h.Completed.ActiveSelf);
            Assert.False(h.Failed.ActiveSelf);
            Assert.Equal("Earned 150 coins", h.Reward.text);
            Assert.Equal("Coins: 170", h.Money.text);
            Assert.Equal(1, adverts);

            h.Manager.MissionFailed();
            Assert.True(h.Failed.ActiveSelf);
            // The counter runs on from the completed job, so the failure adds exactly one advert.
            Assert.Equal(2, adverts);
        }
        finally
        {
            MissionManager.ShowInterstitial = null;
        }
    }

    /// <summary>
    /// Zero health stands for a player who is down: the failure then opens no panel and requests no
    /// advert.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(0f, false)]
    public void A_job_failing_while_the_player_is_down_shows_no_panel_or_advert_over_the_game_over(float health, bool shown)
    {
        int adverts = 0;
        MissionManager.ShowInterstitial = () => adverts++;
        try
        {
            using var w = new CoreWorld(Stored(new SelectorSaveData { Coins = 20 }));
            // This test needs the world's own player, unlike the others here, and hands it to the
            // controller before the manager starts.
            w.Player.AddComponent<CharacterHealth>().Health = health;
            w.Controller.player = w.Player;
            var h = Build(w);
            h.Manager.MissionFailed();
            Assert.Equal(shown, h.Failed.ActiveSelf);
            Assert.Equal(shown ? 1 : 0, adverts);
        }
        finally
        {
            MissionManager.ShowInterstitial = null;
        }
    }

    /// <summary>
    /// The value 9 is not a defined kind, so none of the five jobs may begin.
    /// </summary>
    [Theory]
    [InlineData(Mission.taxi)]
    [InlineData(Mission.police)]
    [InlineData(Mission.truck)]
    [InlineData(Mission.firefighter)]
    [InlineData(Mission.ambulance)]
    [InlineData((Mission)9)]
    public void StartWorking_begins_only_the_job_of_the_chosen_kind(Mission mission)
    {
        using var w = new CoreWorld(buildPlayer: false);
        var h = Build(w);
        h.Manager.mission = mission;
        w.Host.Step(2);
        // Choosing a kind is not enough to start it; work begins only on the input below.
        Assert.All(h.Jobs.Values, j => Assert.Equal(0, j.begun));

        VirtualInput.Map.Button(InputNames.StartWorking).Tap();
        w.Host.Step();

        foreach (var (kind, job) in h.Jobs)
            Assert.Equal(kind == mission ? 1 : 0, job.begun);
    }

    /// <summary>
    /// For the firefighter and the undefined value, the call must neither fail a job nor open the
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(Mission.taxi, true)]
    [InlineData(Mission.police, true)]
    [InlineData(Mission.truck, true)]
    [InlineData(Mission.ambulance, true)]
    [InlineData(Mission.firefighter, false)]
    [InlineData((Mission)9, false)]
    public void CurrentMissionFailed_fails_the_running_kind_and_never_the_firefighter(Mission mission, bool fails)
    {
        using var w = new CoreWorld(buildPlayer: false);
        var h = Build(w);
        h.Manager.mission = mission;
        h.Manager.CurrentMissionFailed();
        // Counting on all five jobs also catches a failure that is sent to the wrong kind.
        foreach (var (kind, job) in h.Jobs)
            Assert.Equal(fails && kind == mission ? 1 : 0, job.failed);
        Assert.Equal(fails, h.Failed.ActiveSelf);
    }
}
