/*
 * Checks the main canvas: the money label and its saves, the pointer test, and the loading screen
 * at start-up and on a scene change. The tests raise the static actions and step a headless host
 * at 60 frames a second, so durations can be checked as frame counts. Money is stored at once,
 * while the label counts towards it and the save waits for the end of that count. Most set-ups
 * therefore let an earlier count run out before they start to listen.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;

namespace Quorvane.Game.Tests.ui;

public sealed class CanvasManagerTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// Asks for the data anew on each use, so it needs a loaded level whose GameData handler is
    /// registered.
    /// </summary>
    private static PlayerData Player => ActionManager.GameData.Raise()!.playerData;

    /// <summary>Counts the saves asked for from now on.</summary>
    private sealed class Saves
    {
        public int Count;

        /// <summary>
        /// The handler stays on the static action until Dispose clears it. Create this only after
        /// the set-up has settled, or the saves of the set-up count as well.
        /// </summary>
        public Saves() => ActionManager.UpdateData += () => Count++;
    }

    /// <summary>
    /// The rows are a gain from nothing, a loss and a payment of zero. The zero payment changes no
    /// text but must still end in one save.
    /// </summary>
    [Theory]
    [InlineData(0f, 250f)]
    [InlineData(100f, -40f)]
    [InlineData(1500f, 0f)]
    public void SetMoneyAppliesAtOnceCountsTheLabelAndSavesOnceAtTheEnd(float start, float amount)
    {
        var map = new MapFixture().Start();
        Player.playerMoney = start;
        // Money written straight to the data does not go through the action, so a zero payment
        // brings the label to the start amount. Its count and save are over before Saves begins to
        // listen.
        ActionManager.SetMoney.Raise(0f);
        map.Host.RunSeconds(0.5f);
        var saves = new Saves();
        UILabel label = map.CanvasManager.moneyText!;

        ActionManager.SetMoney.Raise(amount);
        // No frame has run yet: the stored amount must not wait for the label.
        Assert.Equal(start + amount, Player.playerMoney);

        var shown = new List<string>();
        int framesToSave = 0;
        // The limit of 60 frames turns a save that never comes into a failed assertion instead of
        // an endless loop.
        while (saves.Count == 0 && framesToSave < 60)
        {
            map.Host.Step();
            framesToSave++;
            shown.Add(label.Text);
        }

        Assert.Equal(1, saves.Count);
        // 0.35 s at 60 frames a second.
        Assert.InRange(framesToSave, 21, 22);
        Assert.Equal((start + amount).ToMoney(true), label.Text);
        if (amount != 0f)
        {
            // Some frame must show an amount between the two ends, which proves that the label
            // counts and does not jump.
            Assert.Contains(shown, t => t != start.ToMoney(true) && t != (start + amount).ToMoney(true));
        }
        else
        {
            Assert.All(shown, t => Assert.Equal(start.ToMoney(true), t));
        }

        // A further second shows that the finished count does not save again.
        map.Host.RunSeconds(1f);
        Assert.Equal(1, saves.Count);
    }

    [Fact]
    public void ACountThatKeepsTheShownAmountMakesNoNewText()
    {
        var map = new MapFixture().Start();
        Player.playerMoney = 1500f;
        ActionManager.SetMoney.Raise(0f);
        map.Host.RunSeconds(0.5f);
        UILabel label = map.CanvasManager.moneyText!;

        // A zero payment still counts the label for a third of a second, through the same amount.
        ActionManager.SetMoney.Raise(0f);
        // The two frames let the count get going before memory is measured. With the 12 measured
        // ones that makes 14 of about 21, so the count is still running throughout.
        map.Host.Run(2);
        string shown = label.Text;
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.Host.Run(12);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same compares references: an equal text built anew would fail.
        Assert.Same(shown, label.Text);
    }

    [Fact]
    public void ASecondChangeFinishesTheRunningCountFirst()
    {
        var map = new MapFixture().Start();
        var saves = new Saves();
        UILabel label = map.CanvasManager.moneyText!;

        ActionManager.SetMoney.Raise(100f);
        // Five frames of about 21, so the first count is still under way and has not saved.
        map.Host.Run(5);
        Assert.Equal(0, saves.Count);

        // The second payment ends the first count on the spot: its save is made and the label
        // shows its final $100.0 before a frame passes. Each payment thus keeps its own save, two
        // in total.
        ActionManager.SetMoney.Raise(50f);
        Assert.Equal(1, saves.Count);
        Assert.Equal("$100.0", label.Text);

        map.Host.Step();
        Assert.NotEqual("$150.0", label.Text);
        map.Host.RunSeconds(0.5f);
        Assert.Equal(2, saves.Count);
        Assert.Equal("$150.0", label.Text);
        Assert.Equal(150f, Player.playerMoney);
    }

    /// <summary>
    /// Adding any of these to the money would make the stored amount useless from then on, so the
    /// payment is dropped whole: no change, no count and no save.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AnAmountThatIsNoNumberLeavesTheMoneyAndTheSaveAlone(float amount)
    {
        var map = new MapFixture().Start();
        ActionManager.SetMoney.Raise(20f);
        map.Host.RunSeconds(0.5f);
        var saves = new Saves();

        ActionManager.SetMoney.Raise(amount);
        map.Host.RunSeconds(0.5f);

        Assert.Equal(20f, Player.playerMoney);
        Assert.Equal(0, saves.Count);
        Assert.Equal("$20.0", map.CanvasManager.moneyText!.Text);
    }

    /// <summary>
    /// 3e38 + 3e38 is beyond the largest float, about 3.4028e38, and would become infinity. The sum
    /// must stop at Money.Max, and that value must survive being written to the save file and read
    /// back.
    /// </summary>
    [Fact]
    public void TwoHugeGainsStopAtTheMostMoneyAndTheSaveStillReadsBack()
    {
        var map = new MapFixture().Start();
        ActionManager.SetMoney.Raise(3e38f);
        map.Host.RunSeconds(0.5f);
        ActionManager.SetMoney.Raise(3e38f);
        map.Host.RunSeconds(0.5f);

        Assert.Equal(Money.Max, Player.playerMoney);
        Assert.True(float.IsFinite(Player.playerMoney));
        Assert.StartsWith("$340282", map.CanvasManager.moneyText!.Text);
        GameData onDisk = DataManager.CreateSaveFile(map.World.Services).ReadToJson(new GameData(), out bool found);
        Assert.True(found);
        Assert.Equal(Money.Max, onDisk.playerData.playerMoney);
    }

    [Fact]
    public void TheLabelShowsTheStoredMoneyBeforeTheFirstFrame()
    {
        var map = new MapFixture();
        map.World.LoadLevelNow(GameManager.MainLevel);
        // Set after the load but before any frame, so the label can only be right if it reads the
        // stored money by the end of the first step.
        Player.playerMoney = 1234f;
        map.Host.Step();
        Assert.Equal("$1.2k", map.CanvasManager.moneyText!.Text);
        Assert.Same(map.CanvasManager.moneyText.Node.Parent, map.CanvasManager.GetMoneyArea());
    }

    /// <summary>
    /// What lies below the pointer. WorldMeter is an interface element out in the world, not on the
    /// canvas.
    /// </summary>
    public enum Under { MoneyPlate, Button, Map, WorldMeter }

    [Theory]
    [InlineData(Under.MoneyPlate, true)]
    [InlineData(Under.Button, true)]
    [InlineData(Under.Map, false)]
    [InlineData(Under.WorldMeter, false)]
    public void IsMouseOverUIAnswersThePointerTestOverThisCanvasOnly(Under under, bool expected)
    {
        var map = new MapFixture();
        // An earlier answer is dropped when the canvas manager is created.
        ActionManager.IsMouseOverUI += static () => true;
        map.Start();
        Assert.Equal(2, ActionManager.IsMouseOverUI.Count);
        Assert.False(ActionManager.IsMouseOverUI.Raise());

        Vector2 at = under switch
        {
            Under.MoneyPlate => MapFixture.Centre(map.CanvasManager.moneyText!.Node.Parent!.SceneObject.GetComponent<UIImage>()!),
            Under.Button => MapFixture.Centre(map.Button.GetComponent<UIImage>()!),
            Under.Map => map.Pixel(MapFixture.StateACentre),
            _ => map.Pixel(MapFixture.StateBCentre + new Vector3(0f, 1f, 0f)),
        };
        // The world meter is hit by the general interface search too. Its expected false must
        // therefore come from telling the canvases apart, not from finding nothing.
        Assert.Equal(under != Under.Map, map.World.UI.FrontmostAt(at) is not null);

        map.Press(at);
        map.Hold(2);
        Assert.Equal(expected, ActionManager.IsMouseOverUI.Raise());

        // The pointer has not moved, yet the answer goes back to false once the button is up.
        map.Release(at);
        Assert.False(ActionManager.IsMouseOverUI.Raise());
    }

    /// <summary>
    /// Follows the loading screen along its timeline: empty at 0.4 s, half full at 1.95 s, not yet
    /// done at 3.4 s and done by 3.5 s. An even fill from 0.4 s to 3.5 s passes its middle at 1.95
    /// s.
    /// </summary>
    [Fact]
    public void TheStartUpFillRunsBehindTheLoadingScreenAndStartsTheGameOnce()
    {
        var map = new MapFixture().Load();
        int starts = 0;
        map.Game.GameStart += () => starts++;
        LoadingScreen screen = map.CanvasManager.loadingScreen!;
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Contains(screen, map.CanvasManager.uIPanels);

        map.Host.RunSeconds(0.4f);
        Assert.Equal(0f, screen.fillingImage!.FillAmount);
        map.Host.RunSeconds(1.55f); // 1.95 s: half filled
        Assert.InRange(screen.fillingImage.FillAmount, 0.45f, 0.55f);
        // Shown by its object only: it does not count as an open panel.
        Assert.False(ActionManager.AnyPanelActive.Raise());
        map.Host.RunSeconds(1.45f); // 3.4 s
        Assert.False(map.Game.ExecuteGame);
        Assert.Equal(0, starts);

        map.Host.RunSeconds(0.1f);
        Assert.True(map.Game.ExecuteGame);
        Assert.Equal(1, starts);
        map.Host.Run(2);
        // The screen closes by shrinking to nothing while its object stays active, so ActiveSelf
        // does not tell whether it is visible.
        Assert.Equal(Vector3.Zero, screen.Node.LocalScale);
        Assert.True(screen.SceneObject.ActiveSelf);

        map.Host.RunSeconds(3f);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void ASceneChangeCoversTheSwitchAndAnnouncesItWhenTheScreenHasFilled()
    {
        var map = new MapFixture().Start();
        int starts = 0;
        map.Game.GameStart += () => starts++;
        var changed = new List<(SceneType, int)>();
        // The frame number is kept with the scene type, so the delay can be measured from the
        // request.
        ActionManager.SceneChanged += (type, _) => changed.Add((type, map.World.Time.FrameCount));
        SceneObject overlay = map.CanvasManager.worldMapPanel!;

        int asked = map.World.Time.FrameCount;
        ActionManager.ChangeScene.Raise(SceneType.DrivingScene, null);
        // Unlike at start-up, the loading screen now counts as an open panel. The map overlay is
        // hidden at once, long before the change is announced.
        Assert.True(ActionManager.AnyPanelActive.Raise());
        Assert.False(overlay.ActiveSelf);

        map.Host.RunSeconds(1.9f);
        Assert.Empty(changed);
        Assert.True(ActionManager.AnyPanelActive.Raise());
        map.Host.RunSeconds(0.1f);
        Assert.Single(changed);
        Assert.Equal(SceneType.DrivingScene, changed[0].Item1);
        // 1.95 s at 60 frames a second is 117 frames, with one to spare for rounding.
        Assert.InRange(changed[0].Item2 - asked, 117, 118); // 1.95 s
        Assert.Equal(SceneType.DrivingScene, map.World.FindComponent<LevelController>()!.ActiveSceneType);
        map.Host.Run(2);
        // The loading screen has closed; the driving display stays open for the whole drive.
        Assert.False(map.CanvasManager.loadingScreen!.Active);
        Assert.True(map.CanvasManager.drivingPanel!.Active);
        Assert.True(ActionManager.AnyPanelActive.Raise());

        ActionManager.ChangeScene.Raise(SceneType.Main, null);
        Assert.True(overlay.ActiveSelf);
        map.Host.RunSeconds(2.1f);
        Assert.Equal(2, changed.Count);
        Assert.Equal(SceneType.Main, changed[1].Item1);
        Assert.False(ActionManager.AnyPanelActive.Raise());
        // GameStart belongs to start-up; changing scenes back and forth must not raise it again.
        Assert.Equal(0, starts);
    }
}
