/*
 * Checks the panel that asks for the company name on a first launch, and the random names behind
 * its dice button. Accepting a name, by Enter or by the save button, stores it, marks it as
 * chosen, saves and starts the tutorial; on later launches the panel stays hidden. The dice keep a
 * short memory of recent names, so picks close together differ.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class EntryPanelTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Includes inactive objects, because on a second launch the panel is there but hidden.
    /// </summary>
    private static EntryPanel Entry(PanelRig rig) => rig.World.FindComponent<EntryPanel>(includeInactive: true)!;

    [Fact]
    public void OnASecondLaunchTheEntryNeverShowsAndStartsNoTutorial()
    {
        var rig = new PanelRig();
        rig.Host.RunSeconds(1f);
        EntryPanel entry = Entry(rig);
        Assert.False(entry.SceneObject.ActiveSelf);
        Assert.False(entry.Active);
        Assert.Empty(rig.TutorialSteps);
        Assert.False(ActionManager.AnyPanelActive.Raise());
    }

    [Fact]
    public void AFirstLaunchOpensTheEntryTakesTheTypedNameOnEnterAndStartsTheTutorial()
    {
        var rig = new PanelRig(firstLaunch: true);
        EntryPanel entry = Entry(rig);
        Assert.True(entry.Active);
        Assert.Equal(System.Numerics.Vector3.One, entry.Node.LocalScale);
        // The field has the keyboard once the game runs; the panel keys stand aside.
        Assert.True(entry.nameInputField!.IsFocused);
        // The map is dimmed behind it, and a click there leaves it open (and the field unfocused).
        rig.Click(new System.Numerics.Vector2(60f, 360f));
        Assert.True(entry.Active);
        Assert.False(entry.nameInputField.IsFocused);
        rig.Click(entry.nameInputField.GetComponent<UIImage>()!);
        rig.Host.Type("Big Rig Co");
        rig.Host.Step();
        // With the field focused, U is text and not the shortcut of the upgrade panel. The wait
        // gives a panel opened by mistake time to show.
        rig.Host.TapKey(Key.U);
        rig.Host.RunSeconds(0.3f);
        Assert.False(rig.UpgradePanel.Active);
        // Taken just before Enter, so the later check counts only the save made by accepting the
        // name.
        int saves = rig.Saves;

        rig.Host.TapKey(Key.Enter);
        rig.Host.Step();
        Assert.Equal("Big Rig Co", rig.Data.companyData.companyName);
        Assert.True(rig.Data.companyData.firstNameChoised);
        Assert.Equal([TutorialStepType.ChoiseFirstState], rig.TutorialSteps);
        Assert.Equal(saves + 1, rig.Saves);

        // Closes 0.25 s later with its animation; the save button does nothing more.
        rig.Click(entry.saveButton!.GetComponent<UIImage>()!);
        rig.Host.RunSeconds(0.5f);
        Assert.False(entry.Active);
        // The click came while the panel was closing; a second acceptance would have added another
        // tutorial step.
        Assert.Single(rig.TutorialSteps);
    }

    /// <summary>
    /// A refused text still completes the entry: the default name stays and is marked as chosen, so
    /// the player is not held up.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyOrBlankNameKeepsTheStoredOne(string typed)
    {
        var rig = new PanelRig(firstLaunch: true);
        EntryPanel entry = Entry(rig);
        entry.nameInputField!.Text = typed;
        rig.Click(entry.saveButton!.GetComponent<UIImage>()!);
        Assert.Equal("YourCompany", rig.Data.companyData.companyName);
        Assert.True(rig.Data.companyData.firstNameChoised);
    }

    /// <summary>
    /// Five recent names are barred from the next pick, so any six in a row are different.
    /// </summary>
    [Fact]
    public void SixDiceRollsGiveSixDifferentNamesOfTheList()
    {
        var rig = new PanelRig(firstLaunch: true);
        EntryPanel entry = Entry(rig);
        Assert.Equal(40, entry.logisticsCompanyNames.Distinct().Count());
        var names = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            rig.Click(entry.diceButton!.GetComponent<UIImage>()!);
            names.Add(entry.nameInputField!.Text);
        }
        Assert.Equal(6, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, entry.logisticsCompanyNames));
        // After six rolls the memory holds the last five, oldest first; the first name has dropped
        // out and may come again.
        Assert.Equal(names.Skip(1), entry.lastRandomNames);
    }

    [Fact]
    public void ANameNeverRepeatsAnyOfTheLastFivePicks()
    {
        // Picking a name needs neither a world nor a loaded level, so the panel is created on its
        // own.
        var entry = new EntryPanel();
        var picks = new List<string>();
        for (int i = 0; i < 400; i++) picks.Add(entry.GetRandomName());
        for (int i = 1; i < picks.Count; i++)
        {
            // The window is the five picks before i, or fewer at the start: for i = 3 it is picks
            // 0 to 2, for i = 7 it is picks 2 to 6.
            Assert.DoesNotContain(picks[i], picks.Skip(Math.Max(0, i - 5)).Take(Math.Min(i, 5)));
        }
    }
}
