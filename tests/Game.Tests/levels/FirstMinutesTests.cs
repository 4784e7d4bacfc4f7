using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

public sealed class FirstMinutesTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void FromAFreshLaunchNamingTheCompanyAsksForAStateAndClickingOneGoesOnToTheTruck()
    {
        ActionManager.ClearActionManagerData();
        using var folder = new TempFolder();
        var host = new HeadlessHost(new World(PlatformServices.Headless(dataFolder: folder.Path)));
        StartupLevel.Register(host.World);
        MainLevel.Register(host.World);
        var player = new ScriptedPlayer(host);
        TutorialController Tutorial() => host.World.FindComponent<TutorialController>()!;
        EntryPanel? Entry() => host.World.FindComponent<EntryPanel>(includeInactive: true);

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
            .Do("the player clicks the state in the middle", () => player.Click(player.StateNearTheMiddle().Pixel))
            .WaitUntil("the state opens", () => ActionManager.GetMainState.Raise() is not null, 120)
            .Assert("the lesson goes on to the truck", () => Tutorial().ActiveStepType == TutorialStepType.ShowTheTruck)
            .Assert("the company has its name", () => ActionManager.GameData.Raise()!.companyData.companyName == "Bluebird Haulage")
            .Assert("the map is held still for the truck", () => !ActionManager.CanMoveCamera.Raise())
            .WaitUntil("a second later the truck lesson speaks", () => Tutorial().tutorialText!.Text == TutorialController.WatchTruckText
                && Tutorial().tutorialTextPanel!.SceneObject.ActiveInHierarchy, 90)
            .Run();
    }
}
