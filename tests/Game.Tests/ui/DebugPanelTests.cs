/*
 * Checks the debug panel, which is built only when the rig asks for it and is toggled with F9. Its
 * buttons turn typed text or a list choice into stored values and raised actions, and fall back to
 * the stored value when the text is no usable number.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class DebugPanelTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// The panel starts hidden, so the search has to include inactive objects.
    /// </summary>
    private static DebugPanelButton Action(PanelRig rig, DebugButtonType type) =>
        rig.World.FindComponents<DebugPanelButton>(includeInactive: true).Single(b => b.buttonType == type);

    [Fact]
    public void ThePanelExistsOnlyWithTheDebugSettingAndF9ShowsAndHidesIt()
    {
        var plain = new PanelRig();
        plain.Key(Key.F9);
        Assert.Null(plain.World.FindComponent<DebugPanel>(includeInactive: true));

        var rig = new PanelRig(debug: true);
        DebugPanel panel = rig.World.FindComponent<DebugPanel>(includeInactive: true)!;
        Assert.False(panel.SceneObject.ActiveSelf);
        rig.Key(Key.F9);
        Assert.True(panel.SceneObject.ActiveSelf);
        rig.Click(panel.closeButton!.GetComponent<UIImage>()!);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Stored money starts at 40, so the rows that expect 40 are those whose text is refused. NaN
    /// parses as a float but must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("250", 250f)]
    [InlineData("12.5", 12.5f)]
    [InlineData("lots", 40f)]
    [InlineData("NaN", 40f)]
    public void SetMoneyStoresTheTypedAmountOrKeepsTheStoredOneAndRefreshesTheLabel(string typed, float stored)
    {
        var rig = new PanelRig(debug: true);
        PrefManager.SetMoney(40f);
        var raised = new List<float>();
        ActionManager.SetMoney += raised.Add;
        DebugPanelButton button = Action(rig, DebugButtonType.SetMoney);
        button.inputField!.Text = typed;

        button.SetMoney();
        Assert.Equal(stored, PrefManager.GetMoney);
        // The amount itself goes to the store. The action is raised once with 0, which refreshes
        // the label without paying anything on top.
        Assert.Equal([0f], raised);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("x", 1)]
    public void TheLevelFieldFallsBackToTheStoredLevel(string typed, int level)
    {
        var rig = new PanelRig(debug: true);
        Assert.Equal(level, Action(rig, DebugButtonType.SetLevel).CheckLevelField(typed));
    }

    [Fact]
    public void GiveUpgradeRaisesTheUpgradeChosenInTheList()
    {
        var rig = new PanelRig(debug: true);
        DebugPanelButton button = Action(rig, DebugButtonType.SetUpgrade);
        // The list position is the numeric value of the upgrade type, so the two must stay in the
        // same order.
        button.dropdown!.Value = (int)UpgradeType.CarCarryingCapacity;
        button.SetUpgrade();
        Assert.Equal([UpgradeType.CarCarryingCapacity], rig.Upgrades);
    }
}
