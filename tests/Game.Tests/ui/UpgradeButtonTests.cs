/*
 * Checks the upgrade buttons of the upgrade panel: price and step count per level, purchases,
 * progress display, locks and limits. PanelRig supplies a running game with an optional economy
 * and saved upgrades, and the tests buy through a click on the buy plate or by calling OnUpgraded
 * directly. A purchase takes the price from the money and adds one step; filling the level's last
 * step raises the level and resets the progress to zero. The saved record changes at once, while
 * the bar and level text follow after timed waits, so the tests advance the host before reading
 * the final display.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class UpgradeButtonTests : IDisposable
{
    /// <summary>
    /// The tests and the rig work through the static ActionManager, so it is emptied before the
    /// next test.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// The prices follow 5 × 1.45^(level − 1) and the steps 10 × 1.2^(level − 1) with the fraction
    /// dropped. Level 5 gives 20.736, hence 20. The fraction is dropped only at the end: going on
    /// from 14 instead of 14.4 would give 16 at level 4, not 17.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, 10)]
    [InlineData(2, 7.25f, 12)]
    [InlineData(3, 10.5125f, 14)]
    [InlineData(4, 15.243126f, 17)]
    [InlineData(5, 22.102535f, 20)]
    [InlineData(6, 32.048676f, 24)]
    public void ASavedLevelHasItsLevelsPriceAndStepsFromTheStart(int level, float price, int steps)
    {
        var rig = new PanelRig(PanelRig.Economy(), PanelRig.SavedUpgrade(UpgradeType.CarSpeed, level, 0));
        UpgradeButton button = rig.Upgrade(UpgradeType.CarSpeed);

        // Before the panel was ever opened.
        // Single precision: the table's figures to their last printed digit.
        Assert.Equal(price, button.upgradePrice, 0.00001f);
        Assert.Equal(steps, button.upgradeLimit);
        Assert.Equal(price.ToMoney(false), button.upgradePriceText!.Text);
        Assert.Equal($"Lvl.{level}", button.levelText!.Text);

        // Opening the panel must not apply the level's increase a second time.
        rig.Key(Key.U);
        Assert.Equal(price, button.upgradePrice, 0.00001f);
        Assert.Equal(steps, button.upgradeLimit);
    }

    [Fact]
    public void PurchasesClimbTheLevelsAtTheirPricesAndStepCounts()
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = 1000f;
        UpgradeButton button = rig.Upgrade(UpgradeType.CarLimit);
        float spent = 0f;
        // Ten purchases at 5 and twelve at 7.25 cost 50 + 87 = 137, so 863 of the 1000 is left and
        // the button stands at the start of level 3.
        foreach ((float price, int steps) in new[] { (5f, 10), (7.25f, 12) })
        {
            for (int i = 0; i < steps; i++)
            {
                Assert.Equal(price, button.upgradePrice, 0.00001f);
                spent += button.upgradePrice;
                button.OnUpgraded();
                rig.Host.Run(2);
            }
        }
        rig.Host.RunSeconds(1f);
        Assert.Equal(3, button.upgradeData.upgradeLevel);
        Assert.Equal(0, button.upgradeData.upgradeProgress);
        Assert.Equal(14, button.upgradeLimit);
        // One event per level gained, not per purchase: 22 purchases give two entries.
        Assert.Equal([UpgradeType.CarLimit, UpgradeType.CarLimit], rig.Upgrades);
        Assert.Equal(1000f - spent, rig.Money, 3);
        // The button holds the saved record itself.
        Assert.Same(button.upgradeData, rig.Data.upgradeDatas.Single(d => d.upgradeType == UpgradeType.CarLimit));
    }

    [Fact]
    public void TheTenthPurchaseFillsTheBarThenEmptiesItIntoTheNextLevel()
    {
        // Nine of ten steps are saved and the money is exactly one price, so a single click
        // completes level 1 and leaves nothing.
        var rig = new PanelRig(PanelRig.Economy(), PanelRig.SavedUpgrade(UpgradeType.CarLimit, 1, 9));
        rig.Money = 5f;
        rig.Key(Key.U);
        UpgradeButton button = rig.Upgrade(UpgradeType.CarLimit);
        UIImage bar = button.fillingProgressBar!;
        Assert.Equal(0.9f, bar.FillAmount, 4);

        rig.Click(button.buyPlate!);
        Assert.Equal(0f, rig.Money);
        Assert.Equal(2, button.upgradeData.upgradeLevel);
        Assert.Equal(0, button.upgradeData.upgradeProgress);
        Assert.Equal([UpgradeType.CarLimit], rig.Upgrades);
        // Full at once, for the 0.2 s wait, then empty 0.2 s later.
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("% 100", button.progresText!.Text);
        // 0.15 s is still within the wait: the level text shows the old level although the price
        // is already the next one. After 0.45 s in total the wait and the emptying, 0.4 s
        // together, are over.
        rig.Host.RunSeconds(0.15f);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("Lvl.1", button.levelText!.Text);
        Assert.Equal(7.25f.ToMoney(false), button.upgradePriceText!.Text);
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal("Lvl.2", button.levelText.Text);
        Assert.Equal("% 0", button.progresText.Text);
        Assert.Equal([UpgradeType.CarLimit], rig.Upgrades);
    }

    /// <summary>
    /// Level 1 has 10 steps, so 3 of them are 30 %. Level 2 has 12, so 1 of them is 8.33 %, shown
    /// as 8.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "% 30")]
    [InlineData(2, 1, "% 8")]
    public void TheProgressTextIsTheWholePercentOfTheLevelsSteps(int level, int progress, string text)
    {
        var rig = new PanelRig(PanelRig.Economy(), PanelRig.SavedUpgrade(UpgradeType.CarCarryingCapacity, level, progress));
        Assert.Equal(text, rig.Upgrade(UpgradeType.CarCarryingCapacity).progresText!.Text);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.99f, false)]
    public void ExactMoneyBuysAndACentShortDoesNothing(float money, bool buys)
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = money;
        rig.Key(Key.U);
        UpgradeButton button = rig.Upgrade(UpgradeType.CarLimit);
        // Taken after the panel is open, so that only saves caused by the click are counted.
        int saves = rig.Saves;

        rig.Click(button.buyPlate!);
        rig.Host.RunSeconds(0.5f);

        // Afterwards the purse holds 0 or 4.99, both below the price of 5, so the tooltip and the
        // disabled colour are expected in both rows.
        Assert.Equal(buys ? 0f : money, rig.Money);
        Assert.Equal(buys ? 1 : 0, button.upgradeData.upgradeProgress);
        Assert.Equal(buys, rig.Saves > saves);
        // A short purse is told on hover, not by colour alone.
        Assert.Equal("Not enough money", button.buyTooltip!.Text);
        Assert.Equal(Theme.Disabled, button.buyPlate!.Color);
    }

    [Fact]
    public void WithOneUpgradeActiveOnlyTheFirstButtonReactsAndTheOthersShowTheirLock()
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = 100f;
        rig.UpgradePanel.UpgradesActive(1);
        rig.Key(Key.U);
        Assert.Equal(UpgradeType.CarLimit, rig.UpgradePanel.upgradeButtons[0].Type);

        // Every button is clicked with money to spare, so only the lock can stop a purchase. The
        // 95 left from 100 shows that one price was taken.
        foreach (UpgradeButton button in rig.UpgradePanel.upgradeButtons)
        {
            rig.Click(button.buyPlate!);
            rig.Host.RunSeconds(0.3f);
        }

        UpgradeButton[] b = rig.UpgradePanel.upgradeButtons;
        Assert.Equal([1, 0, 0], b.Select(x => x.upgradeData.upgradeProgress));
        Assert.Equal([false, true, true], b.Select(x => x.closeImage!.SceneObject.ActiveInHierarchy));
        // The lock and its words sit side by side inside the card, neither over the other.
        UIImage cover = b[1].closeImage!;
        UIImage lockIcon = cover.SceneObject.GetComponentsInChildren<UIImage>().Single(i => i.Sprite == Theme.Icons.Lock);
        UILabel lockText = cover.SceneObject.GetComponentsInChildren<UILabel>().Single();
        RectF icon = lockIcon.Rect.ScreenRect, words = lockText.Rect.ScreenRect, card = cover.Rect.ScreenRect;
        // Screen rectangles are compared from left to right: card edge, icon, words, card edge.
        // The centres may differ by less than one unit in height.
        Assert.True(icon.XMax <= words.XMin && icon.XMin >= card.XMin && words.XMax <= card.XMax, $"lock {icon}, words {words}, card {card}");
        Assert.True(Math.Abs(icon.Center.Y - words.Center.Y) < 1f, $"lock {icon} and words {words} on one line");
        Assert.Equal(95f, rig.Money);

        rig.UpgradePanel.UpgradesActive(3);
        Assert.All(b, x => Assert.False(x.closeImage!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void WithoutAnEconomyEntryTheButtonKeepsItsPriceAndASavedProgressStaysBelowItsLimit()
    {
        // No economy at all: the button's own price and the economy format's default rates.
        var rig = new PanelRig(saved: PanelRig.SavedUpgrade(UpgradeType.CarSpeed, 3, 12));
        UpgradeButton button = rig.Upgrade(UpgradeType.CarSpeed);
        ActionManager.SetMoney.Raise(0f);
        rig.Host.RunSeconds(0.5f);

        Assert.Equal(3, button.upgradeData.upgradeLevel);
        Assert.Equal(12, button.upgradeData.upgradeProgress);
        Assert.Equal(14, button.upgradeLimit);
        Assert.Equal(100f * 1.45f * 1.45f, button.upgradePrice, 3);
        Assert.Empty(rig.Upgrades);
    }

    /// <summary>
    /// At level 2 the rate is applied once: 10 × 1.2 = 12. A product of zero is raised to one step,
    /// and 1e30 × 1e30, which is beyond single precision, ends at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(10f, 0f, 1)]
    [InlineData(10f, 1.2f, 12)]
    [InlineData(1e30f, 1e30f, int.MaxValue)]
    public void TheLimitIsAtLeastOneStepAndNeverOverflows(float defaultLimit, float rate, int level2Limit)
    {
        var button = new UpgradeButton { defaultLimit = defaultLimit, limtiIncreaseRate = rate };
        Assert.Equal(level2Limit, button.LimitOf(2));
    }

    [Fact]
    public void OpeningThePanelWritesTheCompanyName()
    {
        var rig = new PanelRig(PanelRig.Economy());
        // The name changes after the rig is built, so a text filled only during building would
        // fail.
        rig.Data.companyData.companyName = "Big Rig Co";
        rig.Key(Key.U);
        Assert.Equal("Big Rig Co", rig.UpgradePanel.companyNameText!.Text);
    }
}
