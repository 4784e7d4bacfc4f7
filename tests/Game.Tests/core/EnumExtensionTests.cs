/*
 * Pins the text made by ToMoney and ToDescription, and the counting and random drawing of enum
 * values. One table of amounts feeds two theories, first under the ambient culture and then under
 * one with a decimal comma, so the expected text must not depend on the locale.
 */
using System.Globalization;

namespace Quorvane.Game.Tests.core;

public sealed class EnumExtensionTests
{
    /// <summary>
    /// Each row holds the amount, whether to prefix a dollar sign, and the expected text. The
    /// suffix is chosen before rounding, so 999.96 stays without one and becomes $1000.0, and
    /// 999,999 gives 1000.0k rather than 1.0Mn. Dc is the last suffix, so larger amounts just grow
    /// in front of it: 1e36 reads 1000.0Dc.
    /// </summary>
    public static TheoryData<float, bool, string> Money => new()
    {
        { 0f, false, "0.0" },
        { -0f, true, "$0.0" },
        { 0.04f, false, "0.0" },
        { 7.26f, false, "7.3" },
        { 7.26f, true, "$7.3" },
        { 999.96f, true, "$1000.0" },
        { 1_000f, false, "1.0k" },
        { 1_500f, false, "1.5k" },
        { 999_999f, false, "1000.0k" },
        { 1_000_000f, true, "$1.0Mn" },
        { 2_500_000f, false, "2.5Mn" },
        { 3_000_000_000f, false, "3.0Bl" },
        { 123_456_789f, true, "$123.5Mn" },
        { -1f, true, "" },
        { -0.01f, false, "" },
        { float.NaN, true, "" },
        { 999_000_000_000f, false, "999.0Bl" },
        { 1e12f, true, "$1.0T" },
        { 5e12f, false, "5.0T" },
        { 2.5e15f, false, "2.5Qa" },
        { 7e18f, true, "$7.0Qi" },
        { 1e36f, false, "1000.0Dc" },
        { float.MaxValue, true, "$340282.3Dc" },
        { float.PositiveInfinity, false, "\u221E" },
        { float.PositiveInfinity, true, "$\u221E" },
        { float.NegativeInfinity, true, "" },
    };

    [Theory]
    [MemberData(nameof(Money))]
    public void ToMoneyScalesBeforeRoundingToOneDecimal(float money, bool dollar, string expected) =>
        Assert.Equal(expected, money.ToMoney(dollar));

    [Theory]
    [MemberData(nameof(Money))]
    public void ToMoneyUsesAPointUnderACommaDecimalLocale(float money, bool dollar, string expected)
    {
        // The invariant culture is read-only, but its clone can be changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Proves that the comma culture is in force; without this the next assertion could
            // pass without testing anything.
            Assert.Equal("1,5", 1.5f.ToString("0.0", CultureInfo.CurrentCulture));
            Assert.Equal(expected, money.ToMoney(dollar));
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the comma.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Labels are not unique: BritishColumbia and BajaCalifornia both give BC, so a label cannot
    /// identify a state.
    /// </summary>
    [Theory]
    [InlineData(StateName.Alabama, "AL")]
    [InlineData(StateName.Massachussets, "MA")]
    [InlineData(StateName.BritishColumbia, "BC")]
    [InlineData(StateName.BajaCalifornia, "BC")]
    [InlineData(StateName.YucatanPeninsula, "YP")]
    [InlineData(StateName.Washington_DC, "")]
    [InlineData(StateName.Empty_Default, "Empty_Default")]
    public void ToDescriptionGivesTheLabelOrElseTheName(StateName state, string expected) =>
        Assert.Equal(expected, state.ToDescription());

    [Fact]
    public void ToDescriptionOfAValueWithoutAttributeIsItsName() =>
        Assert.Equal("DrivingScene", SceneType.DrivingScene.ToDescription());

    [Fact]
    public void GetLenghtCountsDeclaredValues()
    {
        Assert.Equal(68, EnumExtension.GetLenght<StateName>());
        Assert.Equal(7, EnumExtension.GetLenght<TutorialStepType>());
        Assert.Equal(3, EnumExtension.GetLenght<SceneType>());
        // The numbers are pinned beside the count, so renumbering these members fails even if the
        // total stays the same.
        Assert.Equal(66, (int)StateName.YucatanPeninsula);
        Assert.Equal(67, (int)StateName.Empty_Default);
    }

    [Fact]
    public void GetRandomDrawsEveryDeclaredValueAndNothingElse()
    {
        var seen = new HashSet<HighwaySignType>();
        // With five values, 500 draws make missing one by chance negligible, and the check in the
        // loop rejects any undeclared number.
        for (int i = 0; i < 500; i++)
        {
            HighwaySignType drawn = EnumExtension.GetRandom<HighwaySignType>();
            Assert.True(Enum.IsDefined(drawn));
            seen.Add(drawn);
        }
        Assert.Equal(5, seen.Count);
    }
}
