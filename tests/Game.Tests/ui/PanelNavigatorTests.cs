/*
 * Checks how panels are opened and closed by key, button, Escape and a click on the dimmed map,
 * and how tooltips and list scrolling behave. Most tests use PanelRig, whose game is already
 * running; the help tests need the tutorial fixture, and one test uses a map that is loaded but
 * not started. Input goes through the headless host, followed by enough simulated time for the
 * animations to end. Static ActionManager state is cleared after each test.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.ui;

public sealed class PanelNavigatorTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    public enum Which { Upgrades, Personnel, Buildings, Settings }

    /// <summary>
    /// Settings falls under the default arm, so a value added to the enum would silently test the
    /// settings panel until it gets its own arm.
    /// </summary>
    private static UIPanel Panel(PanelRig rig, Which which) => which switch
    {
        Which.Upgrades => rig.Canvas.upgradePanel!,
        Which.Personnel => rig.Canvas.hRPanel!,
        Which.Buildings => rig.Canvas.buildingsPanel!,
        _ => rig.Canvas.settingsPanel!,
    };

    [Theory]
    [InlineData(Key.U, Which.Upgrades)]
    [InlineData(Key.P, Which.Personnel)]
    [InlineData(Key.B, Which.Buildings)]
    [InlineData(Key.O, Which.Settings)]
    public void EachKeyOpensItsPanelAndClosesTheOneOpenBefore(Key key, Which which)
    {
        var rig = new PanelRig();
        // The panel opened first must differ from the one under test, or the second key would only
        // close it. For Key.O that is Upgrades, opened with U; for the others it is Settings,
        // opened with O.
        UIPanel other = Panel(rig, which == Which.Settings ? Which.Upgrades : Which.Settings);
        rig.Key(which == Which.Settings ? Key.U : Key.O);
        Assert.True(other.Active);

        rig.Key(key);
        Assert.True(Panel(rig, which).Active);
        // The scale has to be back at exactly one, which shows that the opening animation has
        // ended and not merely begun.
        Assert.Equal(Vector3.One, Panel(rig, which).Node.LocalScale);
        Assert.False(other.Active);

        // The same key again closes it.
        rig.Key(key);
        Assert.False(ActionManager.AnyPanelActive.Raise());
    }

    [Fact]
    public void EscapeClosesThePanelOnTopAndOpensTheSettingsWhenNoneIsOpen()
    {
        var rig = new PanelRig();
        // Opened through its button instead of its key, so Escape is shown to work however the
        // panel was opened.
        rig.Click(rig.Canvas.buildingPanelButton!.TargetGraphic!);
        rig.Host.RunSeconds(0.3f);
        Assert.True(rig.BuildingsPanel.Active);

        rig.Key(Key.Escape);
        Assert.False(ActionManager.AnyPanelActive.Raise());

        // With nothing open, Escape opens the settings. The next Escape closes them again, since
        // they then count as the panel on top.
        rig.Key(Key.Escape);
        Assert.True(rig.Canvas.settingsPanel!.Active);
        rig.Key(Key.Escape);
        Assert.False(ActionManager.AnyPanelActive.Raise());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeOrTheDimmedMapClosesTheHelpAndOpensNothingElse(bool clickBeside)
    {
        var t = new TutorialFixture().Start();
        HelpPanel help = t.World.FindComponents<HelpPanel>(includeInactive: true).Single();
        t.Host.TapKey(Key.F1);
        t.Host.RunSeconds(0.3f);
        Assert.True(help.Active);
        var beside = new Vector2(60f, 360f);
        // Makes sure the point really hits the backdrop. If the panel or a button covered it, the
        // click would prove nothing about the dimmed map.
        Assert.Equal("PanelBackdrop", t.World.UI.FrontmostAt(beside)!.Name);

        if (clickBeside) t.Host.Click(beside);
        else t.Host.TapKey(Key.Escape);
        t.Host.RunSeconds(0.3f);
        Assert.False(help.Active);
        // Besides the help itself no other panel may be active, so the same Escape must not go on
        // to open the settings.
        Assert.False(ActionManager.AnyPanelActive.Raise());

        // The next Escape is the usual one again: the settings.
        t.Host.TapKey(Key.Escape);
        t.Host.RunSeconds(0.3f);
        Assert.True(t.Map.CanvasManager.settingsPanel!.Active);
    }

    [Fact]
    public void AClickOnTheDimmedMapBehindAPanelClosesIt()
    {
        var rig = new PanelRig();
        rig.Key(Key.P);
        var beside = new Vector2(60f, 360f);
        Assert.Equal("PanelBackdrop", rig.World.UI.FrontmostAt(beside)!.Name);

        rig.Click(beside);
        rig.Host.RunSeconds(0.3f);
        Assert.False(rig.HrPanel.Active);
        // The backdrop has to go with the panel. Left active, it would still lie over the map and
        // catch its clicks.
        Assert.False(rig.World.FindComponent<PanelNavigator>()!.backdrop!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKeyDoesNothingWhileItsButtonIsHidden()
    {
        var rig = new PanelRig();
        // As the tutorial does before it shows the buttons one by one.
        rig.Canvas.upgradeButton!.SceneObject.SetActive(false);
        rig.Key(Key.U);
        Assert.False(rig.UpgradePanel.Active);
        rig.Canvas.upgradeButton.SceneObject.SetActive(true);
        // The same key works once the button is back, so the refusal above came from the hidden
        // button and not from a dead key.
        rig.Key(Key.U);
        Assert.True(rig.UpgradePanel.Active);
    }

    [Fact]
    public void KeysWaitForTheGameToRun()
    {
        // PanelRig would start the game, so the map fixture is used directly and only loaded.
        var map = new MapFixture();
        map.Load();
        map.Host.TapKey(Key.U);
        map.Host.RunSeconds(0.3f);
        Assert.False(map.CanvasManager.upgradePanel!.Active);
    }

    [Theory]
    [InlineData(Which.Upgrades, "Upgrades (U)")]
    [InlineData(Which.Personnel, "Personnel (P)")]
    [InlineData(Which.Buildings, "Buildings (B)")]
    [InlineData(Which.Settings, "Settings (O)")]
    public void RestingOnAPanelButtonShowsItsNameAndKey(Which which, string text)
    {
        var rig = new PanelRig();
        UIButton button = which switch
        {
            Which.Upgrades => rig.Canvas.upgradeButton!,
            Which.Personnel => rig.Canvas.hrPanelButton!,
            Which.Buildings => rig.Canvas.buildingPanelButton!,
            _ => rig.Canvas.settingsButton!,
        };
        var layer = rig.Canvas.GetComponent<UITooltipLayer>()!;
        rig.Host.PointerMove(MapFixture.Centre(button.TargetGraphic!));
        // The tooltip's delay is bracketed: nothing after 0.2 seconds of rest, but shown after 0.5
        // in total.
        rig.Host.RunSeconds(0.2f);
        Assert.Null(layer.Shown);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(text, layer.ShownText);

        rig.Host.PointerMove(rig.Map.Pixel(MapFixture.StateACentre));
        // One frame is enough. Hiding has no delay, unlike showing.
        rig.Host.Step();
        Assert.Null(layer.Shown);
    }

    [Fact]
    public void InAShortWindowTheWheelOverAPanelScrollsItsListRowByRow()
    {
        var rig = new PanelRig();
        rig.World.Screen.Width = 1280;
        // A height of 420 leaves too little room for all the upgrade rows, which is what makes the
        // list scrollable.
        rig.World.Screen.Height = 420;
        rig.Key(Key.U);
        rig.Host.Step();
        UIScrollList list = rig.UpgradePanel.SceneObject.GetComponentInChildren<UIScrollList>()!;
        Assert.True(list.CanScroll);
        Assert.Equal(0, list.FirstRow);
        // Remembered so that the last wheel check can show the camera did not zoom while the
        // pointer was over the panel.
        float fov = rig.Map.Camera.FieldOfView;

        Vector2 over = MapFixture.Centre(rig.UpgradePanel.GetComponent<UIImage>()!);
        rig.Host.PointerMove(over);
        // The scroll value is set just before the next frame, so that frame reads it. A value of
        // -1 moves the list down by one row: the first upgrade is hidden and the second stays.
        rig.Host.BeforeNextFrame(i => i.SetScroll(-1f));
        rig.Host.Step();
        Assert.Equal(1, list.FirstRow);
        Assert.False(rig.Upgrade(UpgradeType.CarLimit).SceneObject.ActiveSelf);
        Assert.True(rig.Upgrade(UpgradeType.CarSpeed).SceneObject.ActiveSelf);

        // Five notches up from row 1 would lead to row -4, but the list stops at 0.
        rig.Host.BeforeNextFrame(i => i.SetScroll(5f));
        rig.Host.Step();
        Assert.Equal(0, list.FirstRow);
        Assert.Equal(fov, rig.Map.Camera.FieldOfView);

        // A tall window shows every row again.
        rig.World.Screen.Height = 1080;
        // The new height needs frames to take effect before the rows are checked.
        rig.Host.Run(2);
        Assert.False(list.CanScroll);
        Assert.All(rig.UpgradePanel.upgradeButtons, b => Assert.True(b.SceneObject.ActiveSelf));
    }
}
