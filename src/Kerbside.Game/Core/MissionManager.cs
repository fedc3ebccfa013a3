using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Core;

/// <summary>
/// The player's money and the job dispatch: loads the coins from the save record and shows them,
/// adds coins and stores the record again, starts the chosen job on "StartWorking", and shows
/// the job-completed and job-failed panels. The job components sit on the same scene object.
/// </summary>
public sealed class MissionManager : Component
{
    /// <summary>The job "StartWorking" starts; the job vehicles' drivers set it.</summary>
    public Mission mission;
    public SceneObject? startWorkingBtn;
    public SceneObject? missionFailedGui;
    public SceneObject? missionCompletedGui;
    public UIText? rewardText;
    public UIText? moneyText;
    /// <summary>Fill of the pick-up/drop-off progress bar; its parent is the bar's panel.</summary>
    public UIRect? bar;
    public UIText? percent;
    /// <summary>Fill of the return-to-vehicle countdown; its parent is the countdown panel.</summary>
    public UIRect? countdownBar;

    /// <summary>Test seam: takes the place of the interstitial request to the ads manager; null in the game.</summary>
    public static Action? ShowInterstitial;

    readonly string PlayerPrefKey = SelectorSaveStore.DefaultKey;
    [NoCopy] SelectorSaveData? Save;
    [NoCopy] CoinResult _coins;
    [NoCopy] long _coinsVersion;

    /// <summary>The record's coins; null while no record is loaded.</summary>
    public int? Coins => Save != null && _coins.Stored ? _coins.Balance : null;

    /// <summary>True while a record is stored but does not load: the HUD says so and earnings wait beside it.</summary>
    public bool SaveUnreadable => _coins.Status == CoinStatus.RecordUnreadable;

    /// <summary>Coins earned while the record does not load, kept beside it.</summary>
    public int PendingCoins => _coins.Pending;

    /// <summary>The HUD's line while the record does not load.</summary>
    /// <remarks>Short enough for the coin panel; the save warning line under it says the rest.</remarks>
    public const string UnreadableText = "Coins: ?";

    protected override void OnStarted()
    {
        SaveBootstrap.EnsureRecord(PlayerPrefKey);
        TryLoad();
    }

    protected override void OnStep()
    {
        // Coins also change outside the manager (an advert reward, the shop): keep the HUD true.
        if (_coinsVersion != Core.Coins.Version) TryLoad();
        if (VirtualInput.GetButtonDown(InputNames.StartWorking)) StartJob();
    }

    /// <summary>
    /// Adds to the stored coins (negative amounts take away, without a floor; the total holds at the
    /// 32-bit limits) and refreshes the HUD. Written to disk at once.
    /// </summary>
    public void AddMoney(int coins)
    {
        var result = Core.Coins.Add(coins, PlayerPrefKey);
        if (result.Status == CoinStatus.RecordUnreadable)
            Log.Error($"MissionManager: the save record under '{PlayerPrefKey}' does not load; {coins} coins kept beside it until it does ({result.Pending} waiting)");
        Show(result);
    }

    /// <summary>A job was completed with this reward.</summary>
    public void MissionCompleted(int coins)
    {
        missionCompletedGui?.SetActive(true);
        if (rewardText != null) rewardText.text = "Earned " + coins + " coins";
        AddMoney(coins);
        RequestInterstitial();
    }

    /// <summary>A job failed.</summary>
    public void MissionFailed()
    {
        // A job whose countdown runs out after the player went down would put its panel and an
        // advert over the game-over menu; the job still ends, quietly.
        if (PlayerIsDown()) return;
        missionFailedGui?.SetActive(true);
        RequestInterstitial();
    }

    static bool PlayerIsDown() =>
        GameController.Current?.player is { } p &&
        (p.GetComponent<CharacterHealth>() ?? p.GetComponentInChildren<CharacterHealth>()) is { IsDead: true };

    // Every job result asks for an interstitial; the ads manager decides whether one shows.
    static void RequestInterstitial()
    {
        if (ShowInterstitial != null) ShowInterstitial();
        else Ads.AdsManager.Instance?.ShowAds();
    }

    /// <summary>
    /// Fails the job of kind <see cref="mission"/>; the firefighter job cannot fail. When that kind
    /// is not under way but another job is (its countdown is the one that ran out), that one fails.
    /// </summary>
    public void CurrentMissionFailed()
    {
        switch (mission)
        {
            case Mission.taxi:
            case Mission.police:
            case Mission.truck:
            case Mission.ambulance:
                var job = Job(mission);
                if (job is not { Running: true } && MissionJob.FindRunning(SceneObject, mission) is { } running) job = running;
                job?.MissionFailed();
                break;
        }
    }

    void StartJob()
    {
        if (!Enum.IsDefined(mission)) return;
        var job = Job(mission);
        if (job == null) return;
        // A second start would draw the job again over the running one and leave its points pinned.
        if (job.Running)
        {
            Log.Info($"MissionManager: the {mission} job is already running; \"StartWorking\" ignored");
            return;
        }
        job.Begin();
        // Once the job runs the button can do nothing more, so it goes.
        if (job.Running) startWorkingBtn?.SetActive(false);
    }

    MissionJob? Job(Mission kind)
    {
        var job = MissionJob.Find(SceneObject, kind);
        if (job == null) Log.Warning($"MissionManager: no job component for '{kind}' on '{SceneObject.Name}'");
        return job;
    }

    void TryLoad()
    {
        bool wasUnreadable = SaveUnreadable;
        _coins = Core.Coins.Read(out Save, PlayerPrefKey);
        _coinsVersion = Core.Coins.Version;
        if (_coins.Status == CoinStatus.RecordUnreadable && !wasUnreadable)
            Log.Error($"MissionManager: the save record under '{PlayerPrefKey}' does not load; it is left as stored and coins earned now are kept beside it");
        ShowCoins();
    }

    void Show(CoinResult result)
    {
        _coins = result;
        _coinsVersion = Core.Coins.Version;
        // A record that did not load before may have been repaired or stored since.
        if (result.Stored && Save == null) Save = SelectorSaveStore.Load(PlayerPrefKey);
        else if (result.Stored && Save != null) Save.Coins = result.Balance;
        ShowCoins();
    }

    void ShowCoins()
    {
        if (moneyText == null) return;
        if (SaveUnreadable) moneyText.text = UnreadableText;
        else if (Coins is int c) moneyText.text = "Coins: " + c;
    }
}
