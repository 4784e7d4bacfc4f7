using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The driving head-up display: the money the current drive will pay so far, and the button (or the C
/// key) that switches between the third- and the first-person view.
/// </summary>
public sealed class DrivingPanel : UIPanel
{
    public UIButton? changeCameraButton;
    public UILabel? earningMoneyText;

    // The label is rewritten only when the shown amount changes.
    [NotCloned] private float shownMoney = float.NaN;

    protected override void OnCreate()
    {
        base.OnCreate();
        changeCameraButton?.OnClick.AddListener(OnChangeCameraButtonClicked);
        ActionManager.SetEarningMoney += OnSetEarningMoney;
    }

    protected override void OnFrame()
    {
        if (active && W.Input.IsKeyDown(Key.C)) OnChangeCameraButtonClicked();
    }

    /// <summary>Switches the stored view to the other one and tells the truck.</summary>
    public void OnChangeCameraButtonClicked()
    {
        DrivingCameraType next = PrefManager.GetDrivingCameraType() == DrivingCameraType.ThirdPerson
            ? DrivingCameraType.FirstPerson
            : DrivingCameraType.ThirdPerson;
        PrefManager.SetCameraType(next);
        ActionManager.SetCameraType.Raise(next);
    }

    public void OnSetEarningMoney(float money)
    {
        if (earningMoneyText is null || money == shownMoney) return;
        shownMoney = money;
        earningMoneyText.Text = money.ToMoney(true);
    }
}
