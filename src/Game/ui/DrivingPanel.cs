using System.Globalization;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The driving head-up display: the money the current drive will pay so far, the accidents so far of
/// those that fail a drive, and the button (or the C key) that switches between the third- and the
/// first-person view.
/// </summary>
public sealed class DrivingPanel : UIPanel
{
    public UIButton? changeCameraButton;
    public UILabel? earningMoneyText;
    public UILabel? accidentText;

    /// <summary>Accidents are shown as "2 / 7" for a limit up to this; beyond, the count alone.</summary>
    public const int ShownLimit = 99;

    // Texts for every count up to the limit, made when the limit changes: an accident makes none.
    private const int CountTexts = 200;
    [NotCloned] private string[] accidentTexts = [];
    [NotCloned] private PlayerController? player;
    [NotCloned] private bool playerLooked;
    [NotCloned] private int shownAccidents = -1, shownLimit = int.MinValue;


    protected override void OnCreate()
    {
        base.OnCreate();
        changeCameraButton?.OnClick.AddListener(OnChangeCameraButtonClicked);
        ActionManager.SetEarningMoney += OnSetEarningMoney;
    }

    protected override void OnFrame()
    {
        if (!active) return;
        if (W.Input.IsKeyDown(Key.C)) OnChangeCameraButtonClicked();
        ShowAccidents();
    }

    // The count carries over from a completed drive to the next, as the truck counts it.
    private void ShowAccidents()
    {
        if (accidentText is null) return;
        if (!playerLooked)
        {
            playerLooked = true;
            player = W.FindComponent<PlayerController>(includeInactive: true);
        }
        if (player is null) return;
        int count = player.accidentCount, limit = player.accidentLimit;
        if (count == shownAccidents && limit == shownLimit) return;
        if (limit != shownLimit) accidentTexts = AccidentTexts(limit);
        shownAccidents = count;
        shownLimit = limit;
        accidentText.Text = (uint)count < (uint)accidentTexts.Length ? accidentTexts[count] : count.ToString(CultureInfo.InvariantCulture);
        // One more fails the drive.
        accidentText.Color = limit - count == 1 ? Theme.Warning : InterfaceLook.Text;
    }

    private static string[] AccidentTexts(int limit)
    {
        bool ofLimit = limit is > 0 and <= ShownLimit;
        var texts = new string[ofLimit ? limit + 1 : CountTexts];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = ofLimit ? string.Create(CultureInfo.InvariantCulture, $"{i} / {limit}") : i.ToString(CultureInfo.InvariantCulture);
        return texts;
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
