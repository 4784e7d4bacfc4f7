/*
 * Drives the in-game help, the tutorial restart and restored saves through simulated clicks, key
 * taps and elapsed time on a headless host, then checks what a player would see. Help and zoom
 * tests start from the small tutorial fixture, while restart and save tests load the main map rig
 * and wait for the game to execute. These objects talk through the static ActionManager, so state
 * set by one test would reach the next unless it is cleared. Log capture spans each test and adds
 * a last check at disposal.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.ui;

public sealed class HelpPanelTests : IDisposable
{
    /// <summary>
    /// Capture starts with the field initialiser, and xUnit builds a new instance per test case, so
    /// it is running before the test body and holds that case's lines.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    /// <summary>
    /// A test whose own assertions pass still fails here if an error was logged. The assertion
    /// comes last so that a failure cannot skip the clearing of the static data or the end of the
    /// capture.
    /// </summary>
    public void Dispose()
    {
        ActionManager.ClearActionManagerData();
        log.Dispose();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Where a player sees the named button: the centre of its image.</summary>
    private static Vector2 CentreOf(World world, string name) =>
        world.FindComponents<UIButton>().Single(b => b.Name == name).GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>
    /// The search includes inactive objects because the panel's object is inactive until the help
    /// is opened. Single also fails the test if the world holds two help panels.
    /// </summary>
    private static HelpPanel Panel(World world) => world.FindComponents<HelpPanel>(includeInactive: true).Single();

    [Fact]
    public void TheQuestionMarkAndF1OpenTheHelpAndItsCloseButtonAndF1CloseIt()
    {
        var t = new TutorialFixture().Start();
        HelpPanel panel = Panel(t.World);
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        t.Host.Click(CentreOf(t.World, "HelpButton"));
        // Time has to pass before the scale check below, which expects exactly one and would fail
        // in the middle of the opening animation.
        t.Host.RunSeconds(0.3f);
        Assert.True(panel.Active);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        Assert.Equal(Vector3.One, panel.Node.LocalScale);
        var texts = panel.SceneObject.GetComponentsInChildren<UILabel>().Select(l => l.Text).ToList();
        Assert.Contains("How to play", texts);
        // The sentences are matched by fragments, so wording around them may change. The panel
        // names further down must each equal a whole label.
        Assert.Contains(texts, x => x.Contains("between the states you own"));
        Assert.Contains(texts, x => x.Contains("borders one of yours") && x.Contains("price"));
        foreach (string panelName in new[] { "Upgrades", "Staff", "Buildings", "Settings", "Controls" }) Assert.Contains(panelName, texts);

        t.Host.Click(MapFixture.Centre(panel.closeButton!.GetComponent<UIImage>()!));
        t.Host.RunSeconds(0.3f);
        Assert.False(panel.Active);
        Assert.False(ActionManager.AnyPanelActive.Raise());

        t.Host.TapKey(Key.F1);
        t.Host.RunSeconds(0.3f);
        Assert.True(panel.Active);
        t.Host.TapKey(Key.F1);
        t.Host.RunSeconds(0.3f);
        Assert.False(panel.Active);
    }

    [Fact]
    public void TheHelpWearsTheSameFrameAsTheOtherPanelsAndItsSectionsAreEvenlySpaced()
    {
        var t = new TutorialFixture().Start();
        HelpPanel help = Panel(t.World);
        UpgradePanel upgrades = t.World.FindComponents<UpgradePanel>(includeInactive: true).Single();
        // Reads the image on the panel's own object, while the header below is a child found by
        // name. Neither panel is opened here, hence the searches that include inactive objects.
        Color Plate(UIPanel p) => p.GetComponent<UIImage>()!.Color;
        Color Header(UIPanel p) => p.SceneObject.GetComponentsInChildren<UIRect>(includeInactive: true).Single(r => r.Name == "Header").GetComponent<UIImage>()!.Color;
        Assert.Equal(Plate(upgrades), Plate(help));
        Assert.Equal(Header(upgrades), Header(help));
        // The close button is the same live red round button, not a dark one that reads as disabled.
        Assert.Equal(upgrades.closeButton!.GetComponent<UIImage>()!.Color, help.closeButton!.GetComponent<UIImage>()!.Color);
        Assert.Equal(upgrades.closeButton.GetComponent<UIRect>()!.SizeDelta, help.closeButton.GetComponent<UIRect>()!.SizeDelta);

        // A text a little short of two lines gets one line's room: no wide gap after it.
        var rows = help.SceneObject.GetComponentsInChildren<UIRect>(includeInactive: true).Where(r => r.Name.StartsWith("Section_", StringComparison.Ordinal)).ToList();
        // Exactly one line height is expected, so a row that reserved a second line for these two
        // texts would fail.
        Assert.Equal(HelpLook.LineHeight, rows.Single(r => r.Name == "Section_Earn").SizeDelta.Y);
        Assert.Equal(HelpLook.LineHeight, rows.Single(r => r.Name == "Section_Buildings").SizeDelta.Y);
        for (int i = 1; i < rows.Count; i++)
        {
            // Y falls down the panel, so the gap is the upper row's top minus its height minus the
            // lower row's top. With tops at 0 and -26 and a height of 20, that is 0 - 20 + 26 = 6.
            // The loop relies on the rows being listed from top to bottom.
            float gap = rows[i - 1].AnchoredPosition.Y - rows[i - 1].SizeDelta.Y - rows[i].AnchoredPosition.Y;
            Assert.Equal(Theme.RowSpacing, gap);
        }
    }

    /// <summary>
    /// With 7 characters "one two" just fits and "three" wraps, giving 2 lines. With 3, "three" is
    /// too long but still counts as one line, giving 3. The 21-letter word likewise takes one line
    /// at width 5 and is not split, so "and" makes the second.
    /// </summary>
    [Theory]
    [InlineData("one two three", 20, 1)]
    [InlineData("one two three", 7, 2)]
    [InlineData("one two three", 3, 3)]
    [InlineData("averyveryverylongword and", 5, 2)]
    public void SectionTextsWrapAtWordBreaks(string text, int perLine, int lines) =>
        Assert.Equal(lines, HelpLook.WrappedLines(text, perLine));

    [Fact]
    public void ClosingTheHelpInTheZoomStepStartsTheZoomLesson()
    {
        var t = new TutorialFixture(storedStep: 4).Start();
        t.Host.TapKey(Key.F1);
        t.Host.RunSeconds(0.3f);
        // The open help holds the lesson back. The list must be empty here, so the single entry
        // checked at the end can only come from closing the panel.
        Assert.Empty(t.ZoomRanges);
        t.Host.TapKey(Key.F1);
        t.Host.RunSeconds(0.3f);
        Assert.Equal([(30f, false, 75f, false)], t.ZoomRanges);
    }

    public enum RestartFrom { HelpPanel, SettingsPanel }

    [Theory]
    [InlineData(RestartFrom.HelpPanel)]
    [InlineData(RestartFrom.SettingsPanel)]
    public void TheRestartButtonRunsTheTutorialAgainFromTheTruckForAPlayerWithAState(RestartFrom from)
    {
        using var rig = new MainMapRig();
        rig.Load();
        // The finished step is stored before the game starts to execute, so the player counts as
        // done with the tutorial and only the button can bring it back.
        rig.World.Services.Preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, (int)TutorialStepType.TutorialDone);
        // RunUntil reports whether the condition came true within its limit, so a game that does
        // not start fails here instead of hanging the test.
        Assert.True(rig.Host.RunUntil(() => GameManager.Instance.ExecuteGame, 400));
        rig.Data.companyData.firstNameChoised = true;
        rig.ChooseFirst(StateName.Ohio);
        rig.Seconds(1f);

        if (from == RestartFrom.HelpPanel)
        {
            rig.Host.Click(CentreOf(rig.World, "HelpButton"));
            rig.Seconds(0.3f);
            rig.Host.Click(MapFixture.Centre(Panel(rig.World).restartTutorialButton!.GetComponent<UIImage>()!));
        }
        else
        {
            rig.Host.Click(CentreOf(rig.World, "SettingsButton"));
            rig.Seconds(0.3f);
            // This search leaves out inactive objects, so the settings panel has to be open by
            // now. The button is picked by name because the panel holds others.
            UIButton restart = rig.World.FindComponent<CanvasManager>()!.settingsPanel!.SceneObject.GetComponentsInChildren<UIButton>().Single(b => b.Name == "RestartTutorialButton");
            rig.Host.Click(restart.GetComponent<UIRect>()!.ScreenRect.Center);
        }

        // Looks the controller up afresh on each call, so the poll below does not hold on to an
        // old instance. A missing controller gives null, which fails the pattern and keeps the
        // poll going.
        TutorialController? Tutorial() => rig.World.FindComponent<TutorialController>();
        Assert.True(rig.Host.RunUntil(() => Tutorial() is { ActiveStepType: TutorialStepType.ShowTheTruck }, 400));
        // The stored step has gone from done back to 1, not 0: the player already owns a state, so
        // the lesson of choosing one is skipped. Ohio stays the main state.
        Assert.Equal(1, rig.World.Services.Preferences.GetInt(StringUtil.PREF_TUTORIALINDEX, 0));
        Assert.Equal(StateName.Ohio, rig.MapData.mainState);
        Assert.False(ActionManager.CanMoveCamera.Raise());
        rig.Seconds(1.1f);
        Assert.Equal(TutorialController.WatchTruckText, Tutorial()!.tutorialText!.Text);
    }

    [Fact]
    public void StatesRestoredFromASaveDoNotCountAsTheFirstChoice()
    {
        using var rig = new MainMapRig(MainMapRig.SavedGame(100f, StateName.Ohio, StateName.Michigan)).Load();
        Assert.True(rig.Host.RunUntil(() => GameManager.Instance.ExecuteGame, 400));
        // Leaves time for a restored state to be taken for a choice by mistake; checking at once
        // could pass too early.
        rig.Seconds(1.5f);
        Assert.Equal(TutorialStepType.ChoiseFirstState, rig.World.FindComponent<TutorialController>()!.ActiveStepType);
        // An unset key also reads as 0, so this shows that no later step was stored, not that
        // anything was written.
        Assert.Equal(0, rig.World.Services.Preferences.GetInt(StringUtil.PREF_TUTORIALINDEX, 0));
        Assert.True(ActionManager.CanMoveCamera.Raise());
    }

    [Fact]
    public void ANamedCompanyWhoseFirstLessonNeverStartedKeepsItsPanelButtons()
    {
        GameData saved = MainMapRig.SavedGame(100f, StateName.Ohio);
        // The flag is set on the save before the rig loads it, which gives a named company whose
        // tutorial is still at its first step.
        saved.companyData.firstNameChoised = true;
        using var rig = new MainMapRig(saved).Load();
        Assert.True(rig.Host.RunUntil(() => GameManager.Instance.ExecuteGame, 400));
        rig.Seconds(1f);
        Assert.Equal(TutorialStepType.ChoiseFirstState, rig.World.FindComponent<TutorialController>()!.ActiveStepType);
        CanvasManager canvas = rig.World.FindComponent<CanvasManager>()!;
        Assert.All(new[] { canvas.upgradeButton, canvas.hrPanelButton, canvas.buildingPanelButton }, b => Assert.True(b!.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void TheRestartSettingRunsAFinishedTutorialAgainFromTheFirstStateWhenNoneIsTaken()
    {
        var t = new TutorialFixture(storedStep: 6);
        ((DictionarySettings)t.World.Services.Settings).Set(TutorialRestart.SettingKey, "true");
        // The restart setting has to be in place before the level loads. The stored step of 6
        // alone would not ask for the first lesson again.
        t.Map.Load();
        ActionManager.GameData.Raise()!.companyData.firstNameChoised = true;
        // Subscribed after loading but before the game executes, so the first announcement is
        // caught. The final check wants one true, which also rules out a repeat.
        ActionManager.AnyStateChoising += c => t.Choisings.Add(c);
        Assert.True(t.Host.RunUntil(() => t.Map.Game.ExecuteGame, 300));
        t.Host.Run(2);

        Assert.Equal(TutorialStepType.ChoiseFirstState, t.Tutorial.ActiveStepType);
        Assert.True(t.Tutorial.Subscribed);
        Assert.True(t.TextShown);
        Assert.Equal(TutorialController.ChooseStateText, t.Text.Text);
        Assert.Equal([true], t.Choisings);
    }
}
