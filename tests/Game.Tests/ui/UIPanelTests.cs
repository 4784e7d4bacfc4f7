/*
 * Exercises opening and closing of UI panels on a map built by MapFixture. A test calls
 * PanelActive or presses the close button, then advances the host by frames or seconds and checks
 * three signs of the panel's state: the AnyPanelActive answer, the node's scale and the
 * PanelActived events. ActionManager is static, so its handlers outlive a test unless Dispose
 * clears them.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.ui;

public sealed class UIPanelTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Returns a live list that keeps growing as events arrive, so call it before the action under
    /// test. The handler stays subscribed until Dispose clears ActionManager.
    /// </summary>
    private static List<(SceneObject Panel, bool Active)> RecordPanelActived()
    {
        var raised = new List<(SceneObject, bool)>();
        ActionManager.PanelActived += (panel, active) => raised.Add((panel, active));
        return raised;
    }

    [Fact]
    public void PanelsJoinTheirCanvasManagersListInCreationOrder()
    {
        var map = new MapFixture().Load();
        CanvasManager c = map.CanvasManager;
        // The panels active when the level is built come first; the upgrade and settings panels are
        // first shown (and so created) when the canvas manager closes them before the first frame.
        UIPanel[] driving = [map.World.FindComponent<DrivingPanel>(includeInactive: true)!, map.World.FindComponent<DrivingEndPanel>(includeInactive: true)!];
        // The order is part of the check, because the collections are compared element by element.
        Assert.Equal([c.loadingScreen!, c.hRPanel!, c.buildingsPanel!, map.World.FindComponent<EntryPanel>(includeInactive: true)!, .. driving, map.Panel, c.upgradePanel!, c.settingsPanel!], c.uIPanels);
        Assert.Same(map.CanvasManager, map.Panel.canvasManager);
    }

    [Fact]
    public void OpeningCountsAtOnceAndClosingOnlyWhenItsAnimationEnds()
    {
        var map = new MapFixture().Start();
        var raised = RecordPanelActived();

        map.Panel.PanelActive(true, false, true, 0f);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        Assert.True(map.Panel.Active);
        // 0.25 s outlasts the opening animation, so the scale has settled at one and its single
        // event has been raised.
        map.Host.RunSeconds(0.25f);
        Assert.Equal(Vector3.One, map.Panel.Node.LocalScale);
        Assert.Equal([(map.Panel.SceneObject, true)], raised);

        // The close button closes it with the 0.2 s animation.
        Vector2 close = MapFixture.Centre(map.PanelCloseButton.GetComponent<UIImage>()!);
        map.Press(close);
        map.Release(close);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        // Halfway through the 0.2 s closing the panel still counts as open. The later 0.15 s
        // brings the total to 0.25 s, past the end.
        map.Host.RunSeconds(0.1f);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        Assert.Single(raised);
        map.Host.RunSeconds(0.15f);
        Assert.False(ActionManager.AnyPanelActive.Raise());
        Assert.Equal(Vector3.Zero, map.Panel.Node.LocalScale);
        Assert.True(map.Panel.SceneObject.ActiveSelf);
        Assert.Equal((map.Panel.SceneObject, false), raised[^1]);
    }

    [Fact]
    public void OnStartShowsAtFullScaleAtOnceAndClosingWithoutTheObjectHidesIt()
    {
        var map = new MapFixture().Start();
        var raised = RecordPanelActived();

        map.Panel.PanelActive(true, true, true, 0f);
        map.Host.Step();
        Assert.Equal(Vector3.One, map.Panel.Node.LocalScale);

        // With the third argument false the scene object ends inactive, whereas the close button
        // above leaves it active at scale zero. Even this immediate closing counts as open until
        // the next frame.
        map.Panel.PanelActive(false, true, false, 0f);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        map.Host.Step();
        Assert.False(ActionManager.AnyPanelActive.Raise());
        Assert.False(map.Panel.SceneObject.ActiveSelf);
        Assert.Equal([(map.Panel.SceneObject, true), (map.Panel.SceneObject, false)], raised);
    }

    [Fact]
    public void ADelayedOpeningCountsAsOpenAndWaitsAtScaleZero()
    {
        var map = new MapFixture().Start();
        map.Panel.PanelActive(true, false, true, 0.25f);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        // 0.2 s is still inside the 0.25 s delay. After 0.5 s in total both the delay and the
        // animation are over.
        map.Host.RunSeconds(0.2f);
        Assert.Equal(Vector3.Zero, map.Panel.Node.LocalScale);
        map.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, map.Panel.Node.LocalScale);
    }

    [Fact]
    public void ClosingRightAfterOpeningEndsClosed()
    {
        var map = new MapFixture().Start();
        var raised = RecordPanelActived();
        map.Panel.PanelActive(true, false, true, 0f);
        // Three frames leave the opening unfinished, so its event has not been raised. The closing
        // takes over, which is why only the false event is recorded.
        map.Host.Run(3);
        map.Panel.PanelActive(false, false, true, 0f);
        map.Host.RunSeconds(0.5f);

        Assert.False(ActionManager.AnyPanelActive.Raise());
        Assert.Equal(Vector3.Zero, map.Panel.Node.LocalScale);
        Assert.Equal([(map.Panel.SceneObject, false)], raised);
    }
}
