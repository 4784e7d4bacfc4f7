/*
 * Starts the map level with its panels for tests and gives them short ways to press keys, click
 * elements and reach buttons by type. The constructor creates the map fixture, hooks listeners
 * onto static ActionManager events and only then starts the game, so that the economy and the
 * recorders are in place from the first frame. Those hooks outlive the rig, and test classes using
 * it clear ActionManager when they are disposed.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.ui;

/// <summary>The small map level with its real panels, running, and helpers to open them and click as a player.</summary>
internal sealed class PanelRig
{
    /// <summary>
    /// The saved callback is handed to the start and can change the game data. The other options go
    /// to the fixture, which needs them before it loads.
    /// </summary>
    public PanelRig(EconomyData? economy = null, Action<GameData>? saved = null, bool firstLaunch = false, IPreferencesStore? preferences = null, bool debug = false,
        (string Key, string Value)[]? moreSettings = null)
    {
        Map = new MapFixture(preferences: preferences, debug: debug, moreSettings: moreSettings);
        // Without an economy no handler is added, so the panels keep the prices from their own
        // settings.
        if (economy is not null) ActionManager.RemooteEconomyData += () => economy;
        ActionManager.UpgradePlayer += t => Upgrades.Add(t);
        ActionManager.UpdateData += () => Saves++;
        ActionManager.UpdateTutorialStep += s => TutorialSteps.Add(s);
        Map.Start(firstLaunch, saved);
    }

    public MapFixture Map { get; }
    public HeadlessHost Host => Map.Host;
    public World World => Map.World;
    public CanvasManager Canvas => Map.CanvasManager;
    /// <summary>
    /// This list, the tutorial steps and the save count are filled by the constructor's handlers,
    /// so they also include what is raised during the start.
    /// </summary>
    public List<UpgradeType> Upgrades { get; } = new();
    public List<TutorialStepType> TutorialSteps { get; } = new();
    public int Saves { get; private set; }

    /// <summary>
    /// Asks for the data on each use instead of keeping a reference, and expects a handler to be
    /// there to answer.
    /// </summary>
    public GameData Data => ActionManager.GameData.Raise()!;

    /// <summary>
    /// Setting it writes straight into the player data and raises no SetMoney event, so a test that
    /// listens for charges does not see it.
    /// </summary>
    public float Money
    {
        get => Data.playerData.playerMoney;
        set => Data.playerData.playerMoney = value;
    }

    public UpgradePanel UpgradePanel => (UpgradePanel)Canvas.upgradePanel!;
    public HrPanel HrPanel => (HrPanel)Canvas.hRPanel!;
    public BuildingsPanel BuildingsPanel => (BuildingsPanel)Canvas.buildingsPanel!;

    /// <summary>
    /// Single makes the lookup fail if a type has no button or two, here and in the two lookups
    /// below.
    /// </summary>
    public UpgradeButton Upgrade(UpgradeType type) => UpgradePanel.upgradeButtons.Single(b => b.Type == type);
    public HRButton Personel(PersonelType type) => HrPanel.hrButtons.Single(b => b.PersonelType == type);
    public BuildingButton Building(BuildingType type) => BuildingsPanel.buildingButtons.Single(b => b.BuildingType == type);

    /// <summary>Taps a key and lets the panel animations end.</summary>
    public void Key(Key key)
    {
        Host.TapKey(key);
        Host.RunSeconds(0.3f);
    }

    /// <summary>Clicks the centre of an element, as a player would.</summary>
    public void Click(UIElement element) => Host.Click(MapFixture.Centre(element));

    public void Click(Vector2 at) => Host.Click(at);

    /// <summary>
    /// Only the upgrade figures can be chosen; personnel and buildings have a fixed price of 100
    /// and a rate of 1.2. Upgrade entries leave out the first enum value, while the other two lists
    /// cover their whole enum.
    /// </summary>
    public static EconomyData Economy(float upgradePrice = 5f, float priceRate = 1.45f, int limit = 10, float limitRate = 1.2f) => new()
    {
        upgradeButtonEconomies = Enum.GetValues<UpgradeType>().Skip(1).Select(t => new UpgradeButtonEconomy
        {
            upgradeType = t,
            defaultPrice = upgradePrice,
            priceIncreaseRate = priceRate,
            defaultUpgradeLimit = limit,
            upgradeLimitIncreaseRate = limitRate,
        }).ToList(),
        hRPersonelEconomies = Enum.GetValues<PersonelType>().Select(t => new HRPersonelEconomy { personelType = t, defaultPrice = 100f, priceIncreaseRate = 1.2f }).ToList(),
        companyBuildingEconomies = Enum.GetValues<BuildingType>().Select(t => new CompanyBuildingEconomy { buildingType = t, defaultPrice = 100f, priceIncreaseRate = 1.2f }).ToList(),
    };

    /// <summary>A saved game whose record for <paramref name="type"/> is at this level and progress.</summary>
    public static Action<GameData> SavedUpgrade(UpgradeType type, int level, int progress) =>
        d => d.upgradeDatas.Add(new UpgradeData { upgradeType = type, upgradeLevel = level, upgradeProgress = progress });
}
