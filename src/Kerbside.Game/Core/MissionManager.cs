using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Selector;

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

    /// <summary>
    /// Shows an interstitial advert after a job result, when an ads manager is present; without
    /// one it stays empty and results show no advert.
    /// </summary>
    public static Action? ShowInterstitial;

    readonly string PlayerPrefKey = SelectorSaveStore.DefaultKey;
    [NoCopy] SelectorSaveData? Save;

    /// <summary>The loaded record's coins; null while no record is loaded.</summary>
    public int? Coins => Save?.Coins;

    protected override void OnStarted()
    {
        SaveBootstrap.EnsureRecord(PlayerPrefKey);
        if (TryLoad()) ShowCoins();
    }

    protected override void OnStep()
    {
        if (VirtualInput.GetButtonDown(InputNames.StartWorking)) StartJob();
    }

    /// <summary>Adds to the stored coins (negative amounts take away, without a floor) and refreshes the HUD.</summary>
    public void AddMoney(int coins)
    {
        if (!Prefs.HasKey(PlayerPrefKey)) return;
        // A record stored after the first load, or one that failed then, is read now.
        if (Save == null && !TryLoad())
        {
            Log.Error($"MissionManager: {coins} coins not added; the save record under '{PlayerPrefKey}' does not load and is left as stored");
            return;
        }
        var save = Save!;
        save.Coins = unchecked(save.Coins + coins);
        SelectorSaveStore.Store(save, PlayerPrefKey);
        ShowCoins();
    }

    /// <summary>A job was completed with this reward.</summary>
    public void MissionCompleted(int coins)
    {
        missionCompletedGui?.SetActive(true);
        if (rewardText != null) rewardText.text = "Earned " + coins + " coins";
        AddMoney(coins);
        ShowInterstitial?.Invoke();
    }

    /// <summary>A job failed.</summary>
    public void MissionFailed()
    {
        missionFailedGui?.SetActive(true);
        ShowInterstitial?.Invoke();
    }

    /// <summary>Fails the job of kind <see cref="mission"/>; the firefighter job cannot fail.</summary>
    public void CurrentMissionFailed()
    {
        switch (mission)
        {
            case Mission.taxi:
            case Mission.police:
            case Mission.truck:
            case Mission.ambulance:
                Job(mission)?.MissionFailed();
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

    bool TryLoad()
    {
        var data = SelectorSaveStore.Load(PlayerPrefKey);
        if (data == null)
        {
            Log.Error($"MissionManager: the save record under '{PlayerPrefKey}' does not load; coins are not shown and none are added until it does");
            return false;
        }
        Save = data;
        return true;
    }

    void ShowCoins()
    {
        if (moneyText != null && Save != null) moneyText.text = "Coins: " + Save.Coins;
    }
}
