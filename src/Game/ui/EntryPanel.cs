using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The company-name entry of a first launch: a text field, a dice that suggests names and a save
/// button (Enter saves too). Saving stores the name and starts the tutorial. On later launches it
/// never shows.
/// </summary>
public sealed class EntryPanel : UIPanel
{
    public const float OpenDelay = 0.25f;
    public const int RecentNames = 5;
    public const int MaxNameLength = 32;

    public string[] logisticsCompanyNames =
    [
        "Titan Freight Co.", "Iron Haul Logistics", "Eagle Road Trucking", "Summit Cargo", "Velocity Haulers",
        "Precision Freight", "Atlas Line Trucking", "Falcon Transport", "Rapid Route Cargo", "Nomad Freight",
        "Redwood Logistics", "Stormway Haulers", "Aurora Trucking", "BluePeak Freight", "PrimePath Cargo",
        "SteelWing Haulers", "EverTrack Logistics", "Northbound Freight", "ThunderRoad Cargo", "Summit Trail Transport",
        "Starway Trucking", "Zenith Haulers", "Crosswind Logistics", "Highway Titans", "EchoLine Cargo",
        "Driftwood Freight", "Voyager Haulers", "Skyline Transport", "IronClad Cargo", "Momentum Freight",
        "Frontier Express", "TrailBlaze Logistics", "Pinnacle Haulers", "Legacy Road Freight", "Horizon Trucking",
        "Summit Wheels", "Nova Express Cargo", "TruePath Freight", "Sentinel Logistics", "Forgeway Transport",
    ];

    public UITextInput? nameInputField;
    public UIButton? saveButton;
    public UIButton? diceButton;
    [NotCloned] public List<string> lastRandomNames = new();
    [NotCloned] private bool saved;

    protected override void OnCreate()
    {
        base.OnCreate();
        saveButton?.OnClick.AddListener(OnSaved);
        diceButton?.OnClick.AddListener(UpdateRandomName);
        nameInputField?.Submitted.AddListener(_ => OnSaved());
    }

    protected override void OnStart()
    {
        if (ActionManager.GameData.Raise()?.companyData is { firstNameChoised: true })
        {
            PanelActive(false, true, false, 0f);
            return;
        }
        PanelActive(true, false, true, OpenDelay);
        // The loading screen covers the entry at first: the field takes the keys once the game runs.
        GameManager game = GameManager.Instance;
        if (game.ExecuteGame) nameInputField?.Focus();
        else game.GameStart += FocusField;
    }

    private void FocusField()
    {
        if (!saved && active) nameInputField?.Focus();
    }

    /// <summary>The dice: a new suggestion in the field.</summary>
    public void UpdateRandomName()
    {
        nameInputField?.Focus();
        if (nameInputField is not null) nameInputField.Text = GetRandomName();
    }

    /// <summary>A name from the list that is none of the last five picks.</summary>
    public string GetRandomName()
    {
        string name;
        do
        {
            name = logisticsCompanyNames[GameRandom.Current.Next(logisticsCompanyNames.Length)];
        }
        while (lastRandomNames.Contains(name) && logisticsCompanyNames.Length > RecentNames);
        lastRandomNames.Add(name);
        if (lastRandomNames.Count > RecentNames) lastRandomNames.RemoveAt(0);
        return name;
    }

    /// <summary>Stores the name (an empty or blank field keeps the stored one), saves and starts the tutorial. Once.</summary>
    public void OnSaved()
    {
        if (saved) return;
        saved = true;
        nameInputField?.Unfocus();
        PanelActive(false, false, true, OpenDelay);
        if (ActionManager.GameData.Raise() is { } data)
        {
            data.companyData.firstNameChoised = true;
            string text = nameInputField?.Text ?? string.Empty;
            if (!string.IsNullOrWhiteSpace(text)) data.companyData.companyName = text;
        }
        ActionManager.UpdateData.Raise();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ChoiseFirstState);
    }
}
