namespace Quorvane.Game.Tests.fleet;

/// <summary>The trip's money texts read as the money format shows them, and no amount a truck can earn
/// makes a new text on the road (the first time an amount is shown included).</summary>
public sealed class MoneyTextsTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    [InlineData(12.34f)]
    [InlineData(999.9f)]
    [InlineData(999.96f)]
    [InlineData(999.99f)]
    [InlineData(1000f)]
    [InlineData(1234.5f)]
    [InlineData(5678.9f)]
    [InlineData(99_999f)]
    [InlineData(654_321f)]
    [InlineData(999_960f)]
    public void EveryAmountBelowAMillionIsShownAsTheMoneyFormatShowsItWithoutAllocating(float amount)
    {
        _ = MoneyTexts.Dollars(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        string text = MoneyTexts.Dollars(amount);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(amount.ToMoney(true), text);
        Assert.Same(text, MoneyTexts.Dollars(amount));
    }
}
