using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The owner of the map: builds it from the saved game, records opened states, prices the closed
/// ones by their distance rank from the main state, answers the main-state and random-state lookups,
/// and hands the unlocked countries to the path finder.
/// </summary>
public sealed class StatesManager : Component
{
    public const float MinPrice = 250f;
    public const float PriceIncreaseRate = 1.175f;
    public const float FirstStartFieldOfView = 80f;
    public const float ChosenFieldOfView = 60f;
    public const float RoadsHideDelay = 0.025f;
    public const float RoadsFadeSeconds = 0.25f;
    public const float BuildingShare = 30f;

    public SceneObject? roads;
    public PathFinder? pathFinder;
    public CountryController[] countries = [];

    [NotCloned] private List<StateController> states = new();
    [NotCloned] private StatesManagerData? statesManagerData;
    [NotCloned] private readonly List<StateController> candidates = new();

    public List<StateController> States
    {
        get => states;
        set => states = value ?? new List<StateController>();
    }

    public StatesManagerData? StatesManagerData => statesManagerData;

    protected override void OnCreate()
    {
        ActionManager.DataReaded += OnDataReaded;
        ActionManager.StateActived += OnStateActived;
        ActionManager.GetMainState += OnGetMainState;
        ActionManager.GetRandomState += OnGetRandomState;
        ActionManager.AnyStateChoising += OnAnyStateChoising;
    }

    /// <summary>Builds the map from the saved game: countries, road network, restored states, prices and
    /// the camera for a returning player; the wide view and hidden roads for a new one.</summary>
    public void OnDataReaded(GameData gameData)
    {
        statesManagerData = gameData.statesManagerData;
        var built = new List<StateController>();
        for (int i = 0; i < countries.Length; i++) built.AddRange(countries[i].Initialize(gameData, this));
        pathFinder?.Initialize(UnlockedCountries());
        states = built;

        if (statesManagerData.activeStates.Count > 0)
        {
            for (int i = 0; i < states.Count; i++)
            {
                if (statesManagerData.activeStates.Contains(states[i].stateName)) states[i].StateActive(true, fromStart: true, showState: false, fromData: true);
            }
            StateController? main = MainState();
            if (main is not null)
            {
                main.SpawnBuilding(true);
                CalculatePrices(main.SceneObject, MinPrice, PriceIncreaseRate);
                ActionManager.SetCameraTarget.Raise(main.Node, CameraAxisType.Standart);
            }
            // After the restore: the restored states show no side building in this run.
            StateController[] withBuilding = states.ToArray().GetRandomRange(BuildingShare, s => s.CanSpawnBuilding);
            for (int i = 0; i < withBuilding.Length; i++) withBuilding[i].HaveBuilding = true;
        }
        else
        {
            ActionManager.SetCamFow.Raise(FirstStartFieldOfView);
            statesManagerData = new StatesManagerData { mainState = StateName.Empty_Default };
            gameData.statesManagerData = statesManagerData;
            Run.After(RoadsHideDelay, () =>
            {
                // A state chosen within the delay has shown the roads already.
                if (roads is not null && !roads.IsDestroyed && statesManagerData.activeStates.Count == 0) roads.SetActive(false);
            });
        }
    }

    /// <summary>Records an opened state; the first one becomes the main state, shows the roads, opens a
    /// free neighbour and prices the map. Two or more opened states let the company add a truck.</summary>
    public void OnStateActived(StateController state)
    {
        if (statesManagerData is null) return;
        if (statesManagerData.activeStates.Count == 0)
        {
            ActionManager.SetCamFow.Raise(ChosenFieldOfView);
            ActionManager.AnyStateChoising.Raise(false);
            statesManagerData.mainState = state.stateName;
            ShowRoads(() => OnRoadsShown(state));
        }
        if (!statesManagerData.activeStates.Contains(state.stateName))
        {
            statesManagerData.activeStates.Add(state.stateName);
            ActionManager.UpdateData.Raise();
        }
        if (statesManagerData.activeStates.Count >= 2) ActionManager.SpawnNewVehicle.Raise();
    }

    private void OnRoadsShown(StateController main)
    {
        if (IsDestroyed || main.IsDestroyed) return;
        // The free neighbour comes from the map as it stands: a neighbour across the border of a
        // locked country is not on it yet.
        var onMap = new List<StateController>();
        for (int i = 0; i < main.neighbors.Count; i++)
        {
            StateController n = main.neighbors[i];
            if (n is not null && states.Contains(n) && !n.ActiveState) onMap.Add(n);
        }
        onMap.RandomAt()?.StateActive(true, false, false, true);
        CalculatePrices(main.SceneObject, MinPrice, PriceIncreaseRate);
    }

    private void ShowRoads(Action shown)
    {
        if (roads is null)
        {
            shown();
            return;
        }
        roads.SetActive(true);
        MeshRenderer? renderer = roads.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (renderer is null)
        {
            shown();
            return;
        }
        Material shared = renderer.SharedMaterial ?? Material.Default;
        // The fade works on a copy, so the shared material is never left half transparent.
        Material fading = renderer.Material;
        fading.Alpha = 0f;
        W.Tweens.To(() => fading.Alpha, a => fading.Alpha = a, 1f, RoadsFadeSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(renderer)
            .OnComplete(() =>
            {
                if (!renderer.IsDestroyed) renderer.SharedMaterial = shared;
                shown();
            });
    }

    /// <summary>The first state of the map named as the main state; none before the first choice.</summary>
    public StateController? OnGetMainState() => MainState();

    private StateController? MainState()
    {
        if (statesManagerData is null) return null;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].stateName == statesManagerData.mainState) return states[i];
        }
        return null;
    }

    /// <summary>A random opened state with road points, other than <paramref name="controller"/>.</summary>
    public StateController? OnGetRandomState(StateController? controller)
    {
        if (statesManagerData is null || statesManagerData.activeStates.Count == 0) return null;
        candidates.Clear();
        List<StateName> opened = statesManagerData.activeStates;
        for (int a = 0; a < opened.Count; a++)
        {
            for (int i = 0; i < states.Count; i++)
            {
                StateController s = states[i];
                if (s.stateName != opened[a] || s.stateRoadPoints.Count == 0) continue;
                candidates.Add(s);
                break;
            }
        }
        if (controller is not null) candidates.Remove(controller);
        StateController? drawn = candidates.RandomAt();
        candidates.Clear();
        return drawn;
    }

    /// <summary>Starts or stops the choosing pulse on every state of the map.</summary>
    public void OnAnyStateChoising(bool choising)
    {
        for (int i = 0; i < states.Count; i++) states[i].StateChoising(choising);
    }

    /// <summary>Adds an unlocked country to the map: relinks the road network, initialises its states
    /// and prices everything again from the main state.</summary>
    public void CountryActivated(CountryController country)
    {
        pathFinder?.Initialize(UnlockedCountries());
        StateController[] added = country.GetStates();
        for (int i = 0; i < added.Length; i++) added[i].Initialize(this, country);
        for (int i = 0; i < added.Length; i++)
        {
            if (!states.Contains(added[i])) states.Add(added[i]);
        }
        StateController? main = MainState();
        if (main is not null) CalculatePrices(main.SceneObject, MinPrice, PriceIncreaseRate);
    }

    /// <summary>
    /// Prices every state but <paramref name="refState"/> by its distance rank k (from 1) from it:
    /// <paramref name="minPrice"/> × <paramref name="priceIncreaseRate"/>^k, in single precision. Equal
    /// distances keep the map's order.
    /// </summary>
    public void CalculatePrices(SceneObject refState, float minPrice, float priceIncreaseRate)
    {
        StateController? reference = refState.GetComponent<StateController>();
        System.Numerics.Vector3 from = refState.Node.Position;
        var ranked = new (float Distance, int Order)[states.Count];
        var byRank = new StateController[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            ranked[i] = (System.Numerics.Vector3.Distance(states[i].Node.Position, from), i);
            byRank[i] = states[i];
        }
        Array.Sort(ranked, byRank);
        int k = 0;
        for (int i = 0; i < byRank.Length; i++)
        {
            if (ReferenceEquals(byRank[i], reference)) continue;
            k++;
            byRank[i].SetStatePrice(minPrice * MathF.Pow(priceIncreaseRate, k));
        }
    }

    private List<CountryController> UnlockedCountries()
    {
        var unlocked = new List<CountryController>();
        for (int i = 0; i < countries.Length; i++)
        {
            if (countries[i].CountryData.activated) unlocked.Add(countries[i]);
        }
        return unlocked;
    }
}
