using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Quorvane.Game;

/// <summary>Money text and enumeration helpers.</summary>
public static class EnumExtension
{
    // Past "Bl" the scale goes on in steps of a thousand: T (10^12), Qa, Qi, Sx, Sp, Oc, No and Dc
    // (10^33), which covers every amount a 32-bit float can hold.
    private static readonly (float Scale, string Suffix)[] Scales =
    [
        (1e33f, "Dc"), (1e30f, "No"), (1e27f, "Oc"), (1e24f, "Sp"), (1e21f, "Sx"), (1e18f, "Qi"), (1e15f, "Qa"),
        (1e12f, "T"), (1e9f, "Bl"), (1e6f, "Mn"), (1e3f, "k"),
    ];

    /// <summary>
    /// The money text: one decimal with "." as separator whatever the machine's locale, scaled to "k",
    /// "Mn", "Bl", "T", "Qa", "Qi", "Sx", "Sp", "Oc", "No" or "Dc" (the scale is chosen before rounding,
    /// so 999 999 gives 1000.0k), "$" in front when asked. A negative amount gives the empty text and an
    /// infinite one "∞".
    /// </summary>
    public static string ToMoney(this float money, bool adDolarIcon)
    {
        Span<char> text = stackalloc char[MoneyChars];
        return new string(text[..WriteMoney(money, adDolarIcon, text)]);
    }

    /// <summary>Shows <see cref="ToMoney"/>'s text on <paramref name="label"/> without making a string
    /// of it: an amount counting up in every frame allocates nothing.</summary>
    public static void ShowMoney(this Quorvane.Engine.UILabel label, float money, bool adDolarIcon)
    {
        Span<char> text = stackalloc char[MoneyChars];
        label.SetText(text[..WriteMoney(money, adDolarIcon, text)]);
    }

    /// <summary>Room enough for any money text.</summary>
    public const int MoneyChars = 32;

    /// <summary>Writes <see cref="ToMoney"/>'s text into <paramref name="destination"/> (at least
    /// <see cref="MoneyChars"/> long) without making a string; returns its length.</summary>
    public static int WriteMoney(float money, bool adDolarIcon, Span<char> destination)
    {
        // NaN counts as negative: nothing to show.
        if (!(money >= 0f)) return 0;
        // Negative zero (a zero price negated) passes the test above and would print "-0.0".
        if (money == 0f) money = 0f;

        int at = 0;
        if (adDolarIcon) destination[at++] = '$';
        if (float.IsPositiveInfinity(money))
        {
            destination[at++] = '\u221E';
            return at;
        }
        string suffix = "";
        foreach ((float scale, string name) in Scales)
        {
            if (money < scale) continue;
            money /= scale;
            suffix = name;
            break;
        }
        money.TryFormat(destination[at..], out int written, "0.0", CultureInfo.InvariantCulture);
        at += written;
        suffix.CopyTo(destination[at..]);
        return at + suffix.Length;
    }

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
        return values[GameRandom.Current.Next(values.Length)];
    }
}
