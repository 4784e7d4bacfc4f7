using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// One state, province or region: tappable, opened once (free as the first choice, bought afterwards
/// when it borders an opened state), shown under a grey cover while closed, with its labels, price tag
/// and an optional building.
/// </summary>
public sealed class StateController : Component, IInteractable
{
    public const float DefaultOpenPrice = 500f;
    public const float ScaleInSeconds = 0.2f;
    public const float FirstPriceCheckDelay = 0.5f;
    public const float CoverCloseSeconds = 0.25f;
    public const float MainBuildingScale = 1.5f;
    public const float ChoisingPulse = 0.2f;
    public const float ChoisingPulseSeconds = 0.25f;
    public const float ChoisingReleaseSeconds = 0.2f;
    public const string StateActivatedCheckpoint = "New State Activated!";
    public const string NeighbourFirst = "Buy a neighbouring state first";
    public const float RefusalSeconds = 0.6f;
    public const float RefusalShake = 0.5f;
    public static readonly Color RefusedPrice = Color.FromHex("#FF5A5F");

    public float stateOpenPrice = DefaultOpenPrice;
    public StateName stateName;
    public SceneObject? closeState;
    public SceneObject? stateBuildingPoint;
    public List<StateController> neighbors = new();
    public SceneObject? openStateCanvas;
    public SceneObject? closeStateCanvas;
    public WorldText? priceText;
    public WorldText[] stateNameTexts = [];

    /// <summary>What the state shows (surface, cover, labels): it is scaled in when the state first
    /// appears. The state's own object, with its collider, keeps its scale so that road points and
    /// taps always find it. The state's own object when not set.</summary>
    public SceneObject? stateModel;

    [NotCloned] public List<StatePoint> stateRoadPoints = new();
    [NotCloned] private StatesManager? statesManager;
    [NotCloned] private CountryController? countryController;
    [NotCloned] private bool activeState;
    [NotCloned] private bool haveBuilding;
    [NotCloned] private string? choisingId;
    [NotCloned] private string? refusalId;
    [NotCloned] private Material? coverMaterial;

    public bool ActiveState => activeState;

    public StateName StateName => stateName;

    public List<StateController> Neighbors => neighbors;

    public float StateOpenPrice
    {
        get => stateOpenPrice;
        set => stateOpenPrice = value;
    }

    public List<StatePoint> StateRoadPoints => stateRoadPoints;

    public bool HaveBuilding
    {
        get => haveBuilding;
        set => haveBuilding = value;
    }

    public bool CanSpawnBuilding => stateBuildingPoint is not null;

    /// <summary>The country that initialised this state; null before.</summary>
    public CountryController? CountryController => countryController;

    /// <summary>The tween id of the choosing pulse: "Choising" and the state's identity number.</summary>
    public string ChoisingId => choisingId ??= "Choising" + RuntimeHelpers.GetHashCode(this);

    /// <summary>The label text of the state (its postal abbreviation).</summary>
    public string Label => stateName.ToDescription();

    /// <summary>The tween id of the refusal shake and flash of the price tag.</summary>
    public string RefusalId => refusalId ??= "Refused" + RuntimeHelpers.GetHashCode(this);

    /// <summary>The price tag (the parent of <see cref="priceText"/>); null without a price label.</summary>
    public SceneObject? PriceTag => priceText?.SceneObject.Node.Parent?.SceneObject;

    /// <summary>The player could open the state with a tap now: its country is unlocked and it is the
    /// first choice or a closed state bordering an opened one (money aside).</summary>
    public bool Buyable => !activeState && countryController is { CountryData.activated: true }
        && (IsFirstChoice || (priceText is not null && HasOpenedNeighbour()));

    /// <summary>No main state is chosen yet: any state of an unlocked country opens free.</summary>
    public bool IsFirstChoice => statesManager?.StatesManagerData?.mainState is null or StateName.Empty_Default;

    /// <summary>The cover's own material (not a highlight); null before the cover was first shown in
    /// another.</summary>
    public Material? CoverMaterial => coverMaterial;

    /// <summary>First display: labels, price text, a scale-in, and the first purchasability check 0.5 s later.</summary>
    public void Initialize(StatesManager manager, CountryController country)
    {
        statesManager = manager;
        countryController = country;
        string label = Label;
        for (int i = 0; i < stateNameTexts.Length; i++)
        {
            if (stateNameTexts[i] is { } text) text.Text = label;
        }
        if (priceText is not null) priceText.Text = stateOpenPrice.ToMoney(true);

        Node shown = (stateModel ?? SceneObject).Node;
        // Not written at once: the road points look for the state surfaces in this same step.
        W.Tweens.Scale(shown, 1f, ScaleInSeconds).From(0f, applyNow: false).SetEase(Ease.OutBack);
        Run.After(FirstPriceCheckDelay, () =>
        {
            if (!IsDestroyed) CanOpenState();
        });
    }

    /// <summary>On release over the state, tries to open it; the main state then gets its building.
    /// A tap the rules refuse says why.</summary>
    public void OnInteract(bool interactEnter)
    {
        if (interactEnter) return;
        if (RefusalOfTap(out bool tooPoor) is { } refusal)
        {
            if (tooPoor) ShowPriceRefused();
            Toast.Refuse(refusal);
            return;
        }
        StateActive(true, false, true, false);
        if (statesManager?.StatesManagerData is { } data && data.mainState == stateName) SpawnBuilding(true);
    }

    /// <summary>Why a tap on this closed state opens nothing, in the player's words; null when it would
    /// open it (or when the state is open or not on the map, and a tap means nothing).
    /// <paramref name="tooPoor"/>: only the money is missing.</summary>
    public string? RefusalOfTap(out bool tooPoor)
    {
        tooPoor = false;
        if (activeState || statesManager is null || countryController is null) return null;
        if (!countryController.CountryData.activated) return "Unlock " + countryController.CountryName + " first";
        if (IsFirstChoice) return null;
        if (priceText is null || !HasOpenedNeighbour()) return NeighbourFirst;
        float money = ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;
        if (stateOpenPrice <= money) return null;
        tooPoor = true;
        return "Need " + (stateOpenPrice - money).ToMoney(true);
    }

    /// <summary>Shakes the price on its tag and shows it in red for a moment.</summary>
    private void ShowPriceRefused()
    {
        if (priceText is not { } text) return;
        TweenSystem tweens = W.Tweens;
        // A second refusal starts from the price's rest, not from where the last shake left it.
        tweens.Complete(RefusalId);
        Color normal = text.Color;
        text.Color = RefusedPrice;
        tweens.ShakePosition(text.Node, RefusalSeconds, new Vector3(RefusalShake, 0f, 0f), vibrato: 14).SetId(RefusalId);
        tweens.To(() => text.Color, c => text.Color = c, normal, RefusalSeconds * 0.5f).SetDelay(RefusalSeconds * 0.5f).SetId(RefusalId);
    }

    /// <summary>
    /// Opens the state. Outside the first choice and a restore from the save, the player pays the price
    /// and the state must border an opened one. Restored states switch at once; others close their
    /// cover over 0.25 s.
    /// </summary>
    public void StateActive(bool active, bool fromStart, bool showState, bool fromData)
    {
        if (active == activeState) return;
        // A state no unlocked country has brought onto the map yet is not for sale.
        if (statesManager is null || countryController is null || !countryController.CountryData.activated) return;

        bool firstChoice = statesManager.StatesManagerData?.mainState is null or StateName.Empty_Default;
        if (!fromData && !firstChoice)
        {
            float money = ActionManager.GameData.Raise()?.playerData.playerMoney ?? 0f;
            if (stateOpenPrice > money || !CanOpenState()) return;
            ActionManager.SetMoney.Raise(-stateOpenPrice);
        }

        activeState = active;
        if (fromStart)
        {
            ShowOpened();
        }
        else
        {
            World world = W;
            if (closeState is not null)
            {
                world.Tweens.Scale(closeState.Node, 0f, CoverCloseSeconds).SetEase(Ease.InBack).OnComplete(OnCoverClosed);
            }
            world.Services.Analytics.Checkpoint(StateActivatedCheckpoint);
            if (showState) ActionManager.SetCameraTarget.Raise(Node, CameraAxisType.Standart);
            if (closeState is null) OnCoverClosed();
        }
        ActionManager.StateActived.Raise(this);
    }

    private void OnCoverClosed()
    {
        if (IsDestroyed) return;
        ShowOpened();
        for (int i = 0; i < neighbors.Count; i++) neighbors[i]?.CanOpenState();
        if (haveBuilding) SpawnBuilding(false);
    }

    private void ShowOpened()
    {
        closeState?.SetActive(!activeState);
        openStateCanvas?.SetActive(activeState);
        closeStateCanvas?.SetActive(!activeState);
    }

    /// <summary>
    /// Purchasable now: the state has neighbours and a price label, its country is unlocked, and a
    /// neighbour is opened. The price tag is shown exactly then.
    /// </summary>
    public bool CanOpenState()
    {
        if (priceText is null) return false;
        // A state of a locked country stays off the market (and shows no tag) until the unlock, and
        // an opened one shows none, also while its cover is still closing.
        bool can = !activeState && countryController is not null && countryController.CountryData.activated && HasOpenedNeighbour();
        PriceTag?.SetActive(can);
        return can;
    }

    private bool HasOpenedNeighbour()
    {
        for (int i = 0; i < neighbors.Count; i++)
        {
            if (neighbors[i] is { activeState: true }) return true;
        }
        return false;
    }

    /// <summary>Shows the cover in <paramref name="material"/> (the hover highlight), or back in its
    /// own material with null.</summary>
    public void ShowCover(Material? material)
    {
        if (closeState?.GetComponent<MeshRenderer>() is not { } renderer) return;
        coverMaterial ??= renderer.SharedMaterial;
        renderer.SharedMaterial = material ?? coverMaterial;
    }

    /// <summary>Stores the price, shows it with the dollar sign, and checks purchasability.</summary>
    public void SetStatePrice(float price)
    {
        stateOpenPrice = price;
        if (priceText is not null) priceText.Text = price.ToMoney(true);
        CanOpenState();
    }

    /// <summary>Places the company building (main state, scale 1.5) or a gas station or motel on the
    /// building point; nothing without a point or when one already stands there.</summary>
    public void SpawnBuilding(bool mainState)
    {
        if (stateBuildingPoint is null || stateBuildingPoint.Node.ChildCount > 0) return;
        MapBuildingType type = mainState
            ? MapBuildingType.CompanyBuilding
            : (MapBuildingType)GameRandom.Current.Next(1, EnumExtension.GetLenght<MapBuildingType>());
        PrefabManager? prefabs = VornManagers.Instance.PrefabManager;
        SceneObject? building = prefabs?.GetStateBuilding(stateBuildingPoint.Node, type);
        if (building is not null && mainState) building.Node.LocalScale = new Vector3(MainBuildingScale);
    }

    /// <summary>Starts (true) or stops (false) the pulse of the closed-state labels shown while the
    /// player chooses the first state.</summary>
    public void StateChoising(bool choising)
    {
        if (closeStateCanvas is null) return;
        TweenSystem tweens = W.Tweens;
        if (choising)
        {
            // A second start replaces the running pulse instead of stacking another on it.
            if (tweens.Kill(ChoisingId) > 0) closeStateCanvas.Node.LocalScale = Vector3.One;
            tweens.Scale(closeStateCanvas.Node, new Vector3(ChoisingPulse), ChoisingPulseSeconds)
                .SetRelative()
                .SetEase(Ease.Linear)
                .SetUpdate(TweenTiming.PhysicsStep)
                .SetLoops(-1, LoopType.Yoyo)
                .SetId(ChoisingId);
        }
        else
        {
            tweens.Kill(ChoisingId);
            tweens.Scale(closeStateCanvas.Node, 1f, ChoisingReleaseSeconds).SetEase(Ease.Linear);
        }
    }

    /// <summary>Lists a road point lying on this state (once).</summary>
    public void AddRoadPoints(StatePoint point)
    {
        if (!stateRoadPoints.Contains(point)) stateRoadPoints.Add(point);
    }

    /// <summary>A uniformly drawn road point of the state; null when it has none.</summary>
    public StatePoint? GetRandomRoadPoint() => stateRoadPoints.RandomAt();
}
