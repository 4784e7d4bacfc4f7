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

    /// <summary>Shows <paramref name="money"/>. The amount changes in every frame of a drive, its text
    /// only now and then; a new text is taken (from the kept ones of <see cref="MoneyTexts"/>) only then.</summary>
    public void OnSetEarningMoney(float money)
    {
        if (earningMoneyText is null) return;
        Span<char> shown = stackalloc char[EnumExtension.MoneyChars];
        int length = EnumExtension.WriteMoney(money, true, shown);
        if (shown[..length].SequenceEqual(earningMoneyText.Text)) return;
        earningMoneyText.Text = MoneyTexts.Dollars(money);
    }
}
