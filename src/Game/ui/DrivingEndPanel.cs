using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The end of a drive: on success the payout and a way back to the map, which credits it; on failure a
/// retry (the same truck on a fresh road) or the way back without pay.
/// </summary>
public sealed class DrivingEndPanel : UIPanel
{
    public SceneObject? failPanel;
    public SceneObject? complatePanel;
    public UIButton? retryButton;
    public UIButton? failReturnMapButton;
    public UIButton? complateReturnMapButton;
    public UILabel? earnedMoneyText;
    [NotCloned] public float earnedMoney;

    protected override void OnCreate()
    {
        base.OnCreate();
        failPanel?.SetActive(false);
        complatePanel?.SetActive(false);
        PanelActive(false, false, true, 0f);
        retryButton?.OnClick.AddListener(Retry);
        failReturnMapButton?.OnClick.AddListener(ReturnMap);
        complateReturnMapButton?.OnClick.AddListener(ReturnMap);
        ActionManager.DrivingEnded += OnDrivingEnded;
    }

    /// <summary>Shows the content for the outcome and opens; a failure keeps the payout waiting as it was.</summary>
    public void OnDrivingEnded(Vehicle? drivedVehicle, bool complated)
    {
        failPanel?.SetActive(!complated);
        complatePanel?.SetActive(complated);
        if (complated)
        {
            earnedMoney = PlayerMovement.TripPay(drivedVehicle);
            if (earnedMoneyText is not null) earnedMoneyText.Text = earnedMoney.ToMoney(true);
        }
        PanelActive(true, false, true, 0f);
    }

    /// <summary>Credits the payout and goes back to the map.</summary>
    public void ReturnMap()
    {
        ActionManager.SetMoney.Raise(earnedMoney);
        earnedMoney = 0f;
        ActionManager.ChangeScene.Raise(SceneType.Main, null);
        PanelActive(false, true, true, 0f);
    }

    /// <summary>Drives the same truck again on a fresh road.</summary>
    public void Retry()
    {
        ActionManager.ChangeScene.Raise(SceneType.DrivingScene, null);
        PanelActive(false, true, true, 0f);
    }
}
