/*
 * Holds the palette in Theme to measurable contrast rules. One test pins the ends of the ratio
 * scale, one runs once for each pair of text and background, and one compares the open and locked
 * tint of every country. The pairs travel as field names and Named turns them back into colours by
 * reflection, so no world or panel is needed.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class ThemeTests
{
    [Fact]
    public void Contrast_ratio_spans_one_to_twenty_one_whatever_the_order()
    {
        // With luminance 1 for white and 0 for black the ratio is (1 + 0.05) / (0 + 0.05) = 21;
        // swapping the arguments must not give 1/21.
        Assert.Equal(21f, Theme.ContrastRatio(Color.Black, Color.White), 2);
        Assert.Equal(21f, Theme.ContrastRatio(Color.White, Color.Black), 2);
        Assert.Equal(1f, Theme.ContrastRatio(Theme.Panel, Theme.Panel), 4);
    }

    /// <summary>
    /// Each entry has to name a public static field of Theme, because Named looks up nothing else;
    /// nameof makes a renamed colour fail at compile time.
    /// </summary>
    public static TheoryData<string, string> TextPairs() => new()
    {
        // Interface text on its surfaces.
        { nameof(Theme.Paper), nameof(Theme.Panel) },
        { nameof(Theme.Paper), nameof(Theme.PanelRaised) },
        { nameof(Theme.TextMuted), nameof(Theme.Panel) },
        { nameof(Theme.Money), nameof(Theme.Panel) },
        { nameof(Theme.Money), nameof(Theme.PanelRaised) },
        { nameof(Theme.Paper), nameof(Theme.Accent) },
        { nameof(Theme.Paper), nameof(Theme.AccentPressed) },
        { nameof(Theme.Paper), nameof(Theme.Danger) },
        { nameof(Theme.Paper), nameof(Theme.Disabled) },
        // Map labels against their halos, and dark labels straight on the land.
        { nameof(Theme.Paper), nameof(Theme.Ink) },
        { nameof(Theme.Ink), nameof(Theme.LandUsa) },
        { nameof(Theme.Ink), nameof(Theme.LandCanada) },
        { nameof(Theme.Ink), nameof(Theme.LandMexico) },
        { nameof(Theme.Ink), nameof(Theme.LockedUsa) },
        { nameof(Theme.Ink), nameof(Theme.LockedCanada) },
        { nameof(Theme.Ink), nameof(Theme.LockedMexico) },
        { nameof(Theme.Ink), nameof(Theme.BuyableRim) },
    };

    [Theory]
    [MemberData(nameof(TextPairs))]
    public void Text_colours_keep_the_contrast_rule(string text, string background)
    {
        Color fg = Named(text), bg = Named(background);
        // 4.5 is the WCAG AA minimum for text of normal size, and exactly 4.5 passes. The message
        // rounds to two decimals, so a failing 4.497 prints as 4.50.
        Assert.True(Theme.ContrastRatio(fg, bg) >= 4.5f, $"{text} on {background}: {Theme.ContrastRatio(fg, bg):0.00}:1");
    }

    [Fact]
    public void States_of_a_locked_country_are_darker_than_its_open_land()
    {
        // The hatch carries the difference; the tint only supports it, so it must not be brighter.
        foreach (CountryType country in Enum.GetValues<CountryType>())
        {
            Color open = Theme.Land(country, locked: false), locked = Theme.Land(country, locked: true);
            Assert.NotEqual(open, locked);
            // Against black the ratio is (L + 0.05) / 0.05, which grows with luminance L, so a
            // smaller ratio means a darker colour.
            Assert.True(Theme.ContrastRatio(locked, Color.Black) < Theme.ContrastRatio(open, Color.Black), country.ToString());
        }
    }

    private static Color Named(string name) => (Color)typeof(Theme).GetField(name)!.GetValue(null)!;
}
