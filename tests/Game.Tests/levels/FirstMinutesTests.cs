/*
 * Plays the opening of a new game headless, with a scripted player who types and clicks in place
 * of a person. Both tests get their world from FreshInstall, load the start-up level, wait until
 * Main has replaced it and then walk through a chain of named steps that Run ends. One goes on
 * through the name entry and the first state to the first payment; the other watches which dock
 * buttons show. Game state is read through static ActionManager channels, which outlive a world,
 * so they are cleared before a world is built and again when a test ends.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

public sealed class FirstMinutesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so this
    /// also runs when a step has failed.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>Game seconds from launch by which a newcomer sees the first delivery paid.</summary>
    private const float FirstPayLimit = 90f;

    /// <summary>A game with nothing stored yet, its levels registered, and a player at the controls.</summary>
    private static (HeadlessHost Host, ScriptedPlayer Player) FreshInstall(TempFolder folder)
    {
        // Has to come before the world is built and before a test subscribes: cleared later, the
        // channels would lose the new handlers together with the old.
        ActionManager.ClearActionManagerData();
        var host = new HeadlessHost(new World(PlatformServices.Headless(dataFolder: folder.Path)));
        // Both are registered, because the start-up level moves on to Main by itself and the tests
        // load just the first.
        StartupLevel.Register(host.World);
        MainLevel.Register(host.World);
        return (host, new ScriptedPlayer(host));
    }

    /// <summary>
    /// Looks among inactive objects as well: a closed entry must still be found, since a null would
    /// not match the { Active: false } that the closing steps wait for.
    /// </summary>
    private static EntryPanel? EntryOf(HeadlessHost host) => host.World.FindComponent<EntryPanel>(includeInactive: true);

    [Fact]
    public void FromAFreshLaunchANewcomerIsPaidForTheFirstDeliveryWithinNinetySeconds()
    {
        using var folder = new TempFolder();
        (HeadlessHost host, ScriptedPlayer player) = FreshInstall(folder);
        // Local functions, so that the components are looked up when a step runs; no level is
        // loaded yet at this point.
        TutorialController Tutorial() => host.World.FindComponent<TutorialController>()!;
        EntryPanel? Entry() => EntryOf(host);
        string MoneyShown() => host.World.FindComponent<CanvasManager>()!.moneyText!.Text;
        var delivered = new List<Vehicle>();
        ActionManager.CargoDelivered += delivered.Add;
        // Stays NaN unless the payment is reached, and a comparison with NaN is false, so the
        // limit cannot pass by default.
        float paidAt = float.NaN;

        // The number closing a WaitUntil is its own limit, counted at 60 to the second: the
        // payment step gets 90 * 60 = 5400. That count starts with the step, well after launch, so
        // the 90 seconds from launch are checked apart, on the world's clock. A delivery event
        // alone does not end the step: the money label must also differ from zero and match the
        // stored money.
        host.Scenario()
            .Do("launch", () => host.World.LoadLevelNow(StartupLevel.Name))
            .WaitUntil("the map is up", () => host.World.CurrentLevel == MainLevel.Name && GameManager.Instance.ExecuteGame, 900)
            .WaitUntil("the loading screen is gone", () => host.World.FindComponent<LoadingScreen>(includeInactive: true) is { Node.LocalScale.X: 0f }, 30)
            .WaitUntil("the name entry is open", () => Entry() is { Active: true } e && e.Node.LocalScale.X >= 0.999f, 120)
            .Do("the player names the company", () =>
            {
                player.TypeInto(Entry()!.nameInputField!, "Bluebird Haulage");
                player.Click(Entry()!.saveButton!);
            })
            .WaitUntil("the name entry has closed", () => Entry() is { Active: false }, 120)
            .Assert("the lesson says the first state is free", () => Tutorial().tutorialText!.Text == TutorialController.ChooseStateText
                && Tutorial().tutorialTextPanel!.SceneObject.ActiveInHierarchy)
            .WaitUntil("the map is clear to click (no dimming left)", () => player.StateNearTheMiddle() is not null, 120)
            .Do("the player clicks the state in the middle", () => player.Click(player.StateNearTheMiddle()!.Value.Pixel))
            .WaitUntil("the state opens", () => ActionManager.GetMainState.Raise() is not null, 120)
            .Assert("the lesson goes on to the truck", () => Tutorial().ActiveStepType == TutorialStepType.ShowTheTruck)
            .Assert("the company has its name", () => ActionManager.GameData.Raise()!.companyData.companyName == "Bluebird Haulage")
            .Assert("the map is held still for the truck", () => !ActionManager.CanMoveCamera.Raise())
            .WaitUntil("a second later the truck lesson speaks", () => Tutorial().tutorialText!.Text == TutorialController.WatchTruckText
                && Tutorial().tutorialTextPanel!.SceneObject.ActiveInHierarchy, 90)
            .WaitUntil("the camera follows the truck once it sets off", () => host.World.FindComponent<CameraMovement>()!.activeAxisType == CameraAxisType.FocusTarget, 600)
            .WaitUntil("the money shown grows with the first delivery", () => delivered.Count > 0 && MoneyShown() != 0f.ToMoney(true)
                && MoneyShown() == ActionManager.GameData.Raise()!.playerData.playerMoney.ToMoney(true), (int)(FirstPayLimit * 60f))
            .Do("note the time", () => paidAt = host.World.Time.Time)
            .Assert($"within {FirstPayLimit} s of game time", () => paidAt <= FirstPayLimit)
            .Assert("the lesson goes on to the upgrades", () => Tutorial().ActiveStepType == TutorialStepType.ShowUpgradePanel
                && Tutorial().tutorialHand!.SceneObject.ActiveInHierarchy && ActionManager.CanMoveCamera.Raise())
            .Run();
        // Shown on failure only through the steps; kept for a look in the test log.
        Console.WriteLine($"First delivery paid after {paidAt:0.0} s of game time.");
    }
    [Fact]
    public void OnAFirstLaunchOnlyTheSettingsButtonOfTheDockShowsFromTheNameEntryOn()
    {
        using var folder = new TempFolder();
        (HeadlessHost host, ScriptedPlayer player) = FreshInstall(folder);
        EntryPanel? Entry() => EntryOf(host);
        CanvasManager Canvas() => host.World.FindComponent<CanvasManager>()!;
        // A button can be hidden in two ways, by an inactive object or by a scale of zero, and
        // either counts. A null button fails the pattern too.
        static bool Shows(UIButton? b) => b is { SceneObject.ActiveInHierarchy: true, Node.LocalScale.X: > 0f };
        // The lesson shows the upgrades button when it teaches it; nothing may appear and vanish before.
        bool OnlySettingsShow() => Shows(Canvas().settingsButton)
            && !Shows(Canvas().upgradeButton) && !Shows(Canvas().hrPanelButton) && !Shows(Canvas().buildingPanelButton);
        bool everShown = false;

        host.Scenario()
            .Do("launch", () => host.World.LoadLevelNow(StartupLevel.Name))
            .WaitUntil("the map is up", () => host.World.CurrentLevel == MainLevel.Name && GameManager.Instance.ExecuteGame, 900)
            .WaitUntil("the name entry is open", () =>
            {
                // Latches, since the condition is run again and again until the entry is open, and
                // a button seen in one check may be gone by the last. It trips as well when the
                // settings button itself does not show.
                if (!OnlySettingsShow()) everShown = true;
                return Entry() is { Active: true } e && e.Node.LocalScale.X >= 0.999f;
            }, 150)
            .Assert("no panel button but the settings showed while the game came up", () => !everShown)
            .Assert("only the settings button shows beside the name entry", OnlySettingsShow)
            .Do("the player names the company", () =>
            {
                player.TypeInto(Entry()!.nameInputField!, "Bluebird Haulage");
                player.Click(Entry()!.saveButton!);
            })
            .WaitUntil("the name entry has closed", () => Entry() is { Active: false }, 120)
            .Assert("the first lesson keeps them hidden", () => OnlySettingsShow())
            .Run();
    }
}
