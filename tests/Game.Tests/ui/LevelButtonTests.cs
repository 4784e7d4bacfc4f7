/*
 * Checks the buy buttons of the personnel and buildings panels: starting levels, price growth, the
 * level cap, completion of saved lists and the item texts. A test builds a PanelRig, often with an
 * economy of known prices, acts through clicks or the button's own handler, lets time run, and
 * compares the button with the saved record behind it. Prices follow default price times rate to
 * the power of the level, here mostly 100 and 1.2. The rig hooks into static ActionManager events,
 * so disposal clears them after each test.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

/// <summary>The personnel and buildings panels: the shared rule and the twins' differences.</summary>
public sealed class LevelButtonTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void ANewGameStartsEveryItemAtLevelZeroButTheCompanyBuildingAtOne()
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Host.RunSeconds(0.5f);

        // The new records must follow the order of the enum values, not merely contain them all.
        Assert.Equal(Enum.GetValues<PersonelType>(), rig.Data.personelDatas!.Select(d => d.personelType));
        Assert.All(rig.Data.personelDatas!, d => Assert.Equal((0, false), (d.personelLevel, d.hired)));
        Assert.Equal([(1, true), (0, false), (0, false)], rig.Data.buildingDatas!.Select(d => (d.buildingLevel, d.builded)));

        Assert.All(rig.HrPanel.hrButtons, b => Assert.Equal(100f, b.activePrice));
        // The company building starts at level 1, so its next price is already 100 × 1.2 = 120.
        // The gas station at level 0 still costs the plain 100.
        Assert.Equal(120f, rig.Building(BuildingType.CompanyBuilding).activePrice, 0.001f);
        Assert.Equal(100f, rig.Building(BuildingType.GasStation).activePrice);
        Assert.Equal("Lvl.1", rig.Building(BuildingType.CompanyBuilding).levelText!.Text);
        Assert.Equal("100.0", rig.Personel(PersonelType.Manager).priceText!.Text);
    }

    [Fact]
    public void PersonnelPricesGrowByTheRatePerLevelAndTheChargedPriceFollowsTheCount()
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = 10_000f;
        rig.Key(Key.P);
        HRButton button = rig.Personel(PersonelType.Repairman);
        var charged = new List<float>();
        // SetMoney carries signed changes. Only negative ones are purchases, and the sign is
        // flipped so that the list holds prices.
        ActionManager.SetMoney += m => { if (m < 0) charged.Add(-m); };

        for (int i = 0; i < 4; i++)
        {
            rig.Click(button.buyPlate!);
            // The wait lets the price finish its count before the next click.
            rig.Host.RunSeconds(0.4f);
        }

        // Each price is the one before times 1.2. Rounding to three decimals hides the float error
        // that the repeated factor builds up.
        Assert.Equal([100f, 120f, 144f, 172.8f], charged.Select(c => MathF.Round(c, 3)));
        Assert.Equal(4, button.personelData!.personelLevel);
        Assert.True(button.personelData.hired);
        // 100 + 120 + 144 + 172.8 = 536.8, so 9463.2 is left.
        Assert.Equal(10_000f - 536.8f, rig.Money, 2);
    }

    [Fact]
    public void AClickWhileThePriceStillCountsPaysTheNewPrice()
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = 1000f;
        HRButton button = rig.Personel(PersonelType.Manager);
        button.HrButtonClicked();
        // Two frames are too short for the shown price to count from 100 up to 120, so the second
        // click lands in the middle of the count.
        rig.Host.Run(2);
        button.HrButtonClicked();
        rig.Host.RunSeconds(0.5f);
        // The second purchase costs the full 120, leaving 780. Charging the half-counted figure on
        // the label would leave more.
        Assert.Equal(1000f - 100f - 120f, rig.Money, 3);
    }

    [Fact]
    public void TheFifthBuildingPurchaseFillsTheBarEmptiesThePriceAndFurtherClicksDoNothing()
    {
        var rig = new PanelRig(PanelRig.Economy());
        // Five levels cost 100 + 120 + 144 + 172.8 + 207.36 = 744.16, so a refused sixth click
        // cannot be due to lack of money.
        rig.Money = 100_000f;
        rig.Key(Key.B);
        BuildingButton button = rig.Building(BuildingType.GasStation);
        // A coin before the price says the bare number is money, inside the button and clear of the text.
        Assert.True(button.buyCoin!.SceneObject.ActiveInHierarchy);
        Assert.Equal(Theme.Icons.Money, button.buyCoin.Sprite);
        RectF coin = button.buyCoin.Rect.ScreenRect, price = button.priceText!.Rect.ScreenRect, plate = button.buyPlate!.Rect.ScreenRect;
        // Horizontally the coin must end before the price begins and must not stick out of the
        // plate on the left. The next check asks for vertical overlap, so that the two stand side
        // by side.
        Assert.True(coin.XMax <= price.XMin && coin.XMin >= plate.XMin, $"coin {coin}, price {price}, button {plate}");
        Assert.True(coin.YMin < price.YMax && coin.YMax > price.YMin, $"coin {coin} beside price {price}");
        for (int i = 0; i < 5; i++)
        {
            rig.Click(button.buyPlate!);
            rig.Host.RunSeconds(0.4f);
        }
        // Taken after the fifth purchase, so the sixth click below can be shown to cost nothing.
        float money = rig.Money;
        Assert.Equal(5, button.buildingData!.buildingLevel);
        Assert.Equal(1f, button.levelProgresImage!.FillAmount);
        Assert.Equal(string.Empty, button.priceText!.Text);
        // At the cap the price becomes -1, a mark that there is nothing left to buy, and the label
        // goes empty instead of showing that number.
        Assert.Equal(-1f, button.activePrice);
        Assert.Equal("% 100", button.progresText!.Text);
        Assert.Equal("Lvl.5", button.levelText!.Text);
        Assert.Equal("Highest level reached", button.buyTooltip!.Text);
        Assert.False(button.buyCoin.SceneObject.ActiveInHierarchy);

        rig.Click(button.buyPlate!);
        rig.Host.RunSeconds(0.4f);
        Assert.Equal(5, button.buildingData.buildingLevel);
        Assert.Equal(money, rig.Money);
    }

    [Fact]
    public void AtLevelTwoOfFiveTheTwinsWriteTheirOwnPercentForms()
    {
        // The callback fills the saved data as the rig starts, so the buttons come up at level 2
        // without any purchase.
        var rig = new PanelRig(PanelRig.Economy(), saved: d =>
        {
            d.personelDatas = [new PersonelData { personelType = PersonelType.HRAssistant, personelLevel = 2, hired = true }];
            d.buildingDatas = [new BuildingData { buildingType = BuildingType.Garrage, buildingLevel = 2, builded = true }];
        });
        rig.Host.RunSeconds(0.5f);
        // Level 2 of 5 is 40 percent. Personnel write it without a space after the sign and
        // buildings with one, so code shared by the two must keep both forms.
        Assert.Equal("%40", rig.Personel(PersonelType.HRAssistant).progresText!.Text);
        Assert.Equal("% 40", rig.Building(BuildingType.Garrage).progresText!.Text);
        Assert.Equal("Lvl.2", rig.Building(BuildingType.Garrage).levelText!.Text);
    }

    [Fact]
    public void ASavedListThatLacksATypeGetsItsStartingRecordAndKeepsTheRest()
    {
        var hr = new PersonelData { personelType = PersonelType.Manager, personelLevel = 3, hired = true };
        var gas = new BuildingData { buildingType = BuildingType.GasStation, buildingLevel = 2, builded = true };
        var rig = new PanelRig(PanelRig.Economy(), saved: d =>
        {
            d.personelDatas = [hr];
            d.buildingDatas = [gas];
        });

        // The saved object itself must stay in the list, at its place. A copy with equal values
        // would fail.
        Assert.Same(hr, rig.Data.personelDatas![0]);
        // Missing types are added behind the saved ones, so the list no longer follows the enum
        // order and a record's position says nothing about its type.
        Assert.Equal([PersonelType.Manager, PersonelType.HRAssistant, PersonelType.Repairman], rig.Data.personelDatas.Select(d => d.personelType));
        Assert.Same(gas, rig.Data.buildingDatas![0]);
        // An added company building still starts at level 1 and an added garage at 0, just as in a
        // new game.
        Assert.Equal([(BuildingType.GasStation, 2), (BuildingType.CompanyBuilding, 1), (BuildingType.Garrage, 0)],
            rig.Data.buildingDatas.Select(d => (d.buildingType, d.buildingLevel)));
        // Buttons must find their record by type: the manager's record is first in this list
        // although the manager's settings sit at index 1.
        Assert.Same(hr, rig.Personel(PersonelType.Manager).personelData);
        Assert.NotNull(rig.Personel(PersonelType.Repairman).personelData);
        Assert.Same(gas, rig.Building(BuildingType.GasStation).buildingData);
    }

    /// <summary>
    /// The price is 100, and money equal to it is enough. One hundredth less buys nothing and
    /// leaves money, level and flag as they were.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.99f, false)]
    public void ExactMoneyBuysToZero(float money, bool buys)
    {
        var rig = new PanelRig(PanelRig.Economy());
        rig.Money = money;
        rig.Key(Key.B);
        BuildingButton button = rig.Building(BuildingType.GasStation);
        rig.Click(button.buyPlate!);
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(buys ? 0f : money, rig.Money);
        Assert.Equal(buys ? 1 : 0, button.buildingData!.buildingLevel);
        Assert.Equal(buys, button.buildingData.builded);
    }

    [Fact]
    public void TheEconomyPriceGoesIntoTheSharedPersonnelRecordButOnlyIntoTheBuildingButtonsCopy()
    {
        EconomyData economy = PanelRig.Economy();
        // Index 1 is the manager and index 2 the garage, as the checks below show. Both prices
        // differ from the default so that the place they are written to can be told.
        economy.hRPersonelEconomies[1].defaultPrice = 250f;
        economy.companyBuildingEconomies[2].defaultPrice = 700f;
        var rig = new PanelRig(economy);

        // Button and panel hold the same settings object, so the economy's 250 shows up in the
        // shared record too.
        Assert.Same(rig.HrPanel.HRScriptable!.personelSettings[1], rig.Personel(PersonelType.Manager).personelSettings);
        Assert.Equal(250f, rig.HrPanel.HRScriptable.personelSettings[1].defaultPrice);
        Assert.Equal(700f, rig.Building(BuildingType.Garrage).settings.defaultPrice);
        // The panel's own array keeps 600 while the button has 700, so the building button must
        // work on a copy.
        Assert.Equal(600f, rig.BuildingsPanel.buildingSettings[2].defaultPrice);
    }

    [Fact]
    public void EveryItemSaysWhatItDoesAndOnlyTheGasStationAndGaragePromiseAnEffect()
    {
        var rig = new PanelRig();
        // Personnel and the head office change nothing in the game: no effect is promised.
        foreach (PersonelSettings s in rig.HrPanel.HRScriptable!.personelSettings)
        {
            Assert.False(string.IsNullOrWhiteSpace(s.description));
            Assert.DoesNotContain("% faster", s.description + s.description2);
        }
        BuildingSettings[] b = rig.BuildingsPanel.buildingSettings;
        // The array is indexed by the enum's number, so its entries have to stay in enum order.
        Assert.DoesNotContain("% faster", b[(int)BuildingType.CompanyBuilding].description + b[(int)BuildingType.CompanyBuilding].description2);
        Assert.Equal("Trucks refuel 10 % faster per level.", b[(int)BuildingType.GasStation].description);
        Assert.Equal("Trucks are repaired 10 % faster per level.", b[(int)BuildingType.Garrage].description);
    }
}
