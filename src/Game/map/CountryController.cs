using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// One country: its states and road points, gated behind a one-time unlock. The unlocked state is
/// saved with the game; an unlocked country's states join the map and its road points the network.
/// </summary>
public sealed class CountryController : Component
{
    public float openPrice;
    public CountryData countryData = new();
    public SceneObject? openStatesParent;
    public SceneObject? closeStatesParent;
    public UIButton? countryOpenButton;
    public WorldText? countryNameText;
    public WorldText? countryPriceText;
    public StateController[] states = [];
    public StatePoint[] statePoints = [];

    /// <summary>The middle of the country on the ground, where the camera glides after the unlock; may be absent.</summary>
    public SceneObject? countryCentre;

    public const float RefusalSeconds = 0.5f;
    public const float RefusalShake = 0.6f;

    [NotCloned] private StatesManager? statesManager;
    [NotCloned] private Action? unlockHandler;
    [NotCloned] private string? refusalId;

    public CountryData CountryData => countryData;

    public StatePoint[] StatePoints => statePoints;

    public StateController[] GetStates() => states;

    /// <summary>The country's name as the player reads it.</summary>
    public string CountryName => countryData.countryType.ToString();

    /// <summary>The tween id of the unlock button's refusal shake.</summary>
    public string RefusalId => refusalId ??= "Refused" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    protected override void OnCreate()
    {
        if (countryNameText is not null) countryNameText.Text = countryData.countryType.ToString();
        if (countryPriceText is not null) countryPriceText.Text = openPrice.ToMoney(true);
    }

    /// <summary>
    /// Takes the saved record of this country (or adds the configured one to the save), initialises its
    /// states and shows the unlocked or locked display. Returns the states when unlocked, else none.
    /// </summary>
    public List<StateController> Initialize(GameData gameData, StatesManager manager)
    {
        statesManager = manager;
        CountryData? saved = null;
        for (int i = 0; i < gameData.countryDatas.Count; i++)
        {
            if (gameData.countryDatas[i] is { } record && record.countryType == countryData.countryType)
            {
                saved = record;
                break;
            }
        }
        for (int i = 0; i < states.Length; i++) states[i]?.Initialize(manager, this);
        if (saved is not null) countryData = saved;
        else gameData.countryDatas.Add(countryData);

        ShowUnlocked(countryData.activated);
        if (countryData.activated) return new List<StateController>(states);
        if (countryOpenButton is not null)
        {
            unlockHandler ??= OnClickActiveteButton;
            // Bound once, however often the country is initialised.
            countryOpenButton.OnClick.RemoveListener(unlockHandler);
            countryOpenButton.OnClick.AddListener(unlockHandler);
        }
        return new List<StateController>();
    }

    /// <summary>The unlock: with enough money, marks the country unlocked, saves, pays and brings its
    /// states onto the map.</summary>
    public void OnClickActiveteButton()
    {
        if (countryData.activated) return;
        float money = ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;
        if (money < openPrice)
        {
            ShakeButton();
            Toast.Refuse("Need " + (openPrice - money).ToMoney(true));
            return;
        }

        countryData.activated = true;
        // Paid before the save, so the saved game never holds the country without its price paid.
        ActionManager.SetMoney.Raise(-openPrice);
        ActionManager.UpdateData.Raise();
        ShowUnlocked(true);
        statesManager?.CountryActivated(this);
        // The player sees what was bought: the camera glides over the new country.
        if (countryCentre is not null) ActionManager.SetCameraTarget.Raise(countryCentre.Node, CameraAxisType.Standart);
        Toast.Show(CountryName + " unlocked");
    }

    private void ShakeButton()
    {
        if (countryOpenButton is null) return;
        TweenSystem tweens = W.Tweens;
        tweens.Complete(RefusalId);
        tweens.ShakePosition(countryOpenButton.Node, RefusalSeconds, new Vector3(RefusalShake, 0f, 0f), vibrato: 14).SetId(RefusalId);
    }

    private void ShowUnlocked(bool unlocked)
    {
        openStatesParent?.SetActive(unlocked);
        closeStatesParent?.SetActive(!unlocked);
    }
}
