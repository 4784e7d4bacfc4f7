using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Quorvane.Game;

/// <summary>Money text and enumeration helpers.</summary>
public static class EnumExtension
{
    /// <summary>
    /// The money text: one decimal with "." as separator whatever the machine's locale, scaled to "k",
    /// "Mn" or "Bl" (the scale is chosen before rounding, so 999 999 gives 1000.0k), "$" in front when
    /// asked. A negative amount gives the empty text; 10^12 and more give no digits.
    /// </summary>
    public static string ToMoney(this float money, bool adDolarIcon)
    {
        // NaN counts as negative: nothing to show.
        if (!(money >= 0f)) return string.Empty;
        // Negative zero (a zero price negated) passes the test above and would print "-0.0".
        if (money == 0f) money = 0f;

        string text;
        if (money < 1_000f) text = OneDecimal(money);
        else if (money < 1_000_000f) text = OneDecimal(money / 1_000f) + "k";
        else if (money < 1_000_000_000f) text = OneDecimal(money / 1_000_000f) + "Mn";
        else if (money < 1_000_000_000_000f) text = OneDecimal(money / 1_000_000_000f) + "Bl";
        else text = string.Empty;

        return adDolarIcon ? "$" + text : text;
    }

    private static string OneDecimal(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The value's description text when it declares one, otherwise its name.</summary>
    public static string ToDescription(this Enum value)
    {
        string name = value.ToString();
        FieldInfo? field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        DescriptionAttribute? description = field?.GetCustomAttribute<DescriptionAttribute>();
        return description?.Description ?? name;
    }

    /// <summary>The number of declared values of <typeparamref name="T"/>.</summary>
    public static int GetLenght<T>() where T : struct, Enum => Enum.GetNames<T>().Length;

    /// <summary>One declared value of <typeparamref name="T"/>, drawn uniformly.</summary>
    public static T GetRandom<T>() where T : struct, Enum
    {
        T[] values = Enum.GetValues<T>();
        return values[Random.Shared.Next(values.Length)];
    }
}
