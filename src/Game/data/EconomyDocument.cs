using System.Text;
using System.Text.Json;

namespace Quorvane.Game;

/// <summary>
/// Reads an economy document, which comes from outside the game and is therefore checked before any
/// price is taken from it, and supplies the economy bundled with the game.
/// </summary>
public static class EconomyDocument
{
    /// <summary>The largest document accepted, in bytes of UTF-8.</summary>
    public const int MaxBytes = 1024 * 1024;

    private const string BundledResource = "Quorvane.Game.default-economy.json";

    private static readonly UpgradeType[] RequiredUpgrades = [UpgradeType.CarLimit, UpgradeType.CarSpeed, UpgradeType.CarCarryingCapacity];
    private static readonly PersonelType[] RequiredPersonel = Enum.GetValues<PersonelType>();
    private static readonly BuildingType[] RequiredBuildings = Enum.GetValues<BuildingType>();

    /// <summary>
    /// Parses and checks a document. False, with the reason, when it is too big, is not one JSON object,
    /// nests too deeply, holds a non-finite or negative price or a rate at or below 0, or lacks an entry
    /// that the upgrade, personnel or buildings panel needs.
    /// </summary>
    public static bool TryParse(string? text, out EconomyData data, out string reason)
    {
        data = null!;
        // A byte-order mark is not part of the document (editors on some systems put one in front).
        if (text is { Length: > 0 } && text[0] == '\uFEFF') text = text[1..];
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "the document is empty";
            return false;
        }
        if (text.Length > MaxBytes || Utf8ByteCount(text) > MaxBytes)
        {
            reason = $"the document is larger than {MaxBytes} bytes";
            return false;
        }
        char first = text.AsSpan().TrimStart()[0];
        if (first != '{')
        {
            reason = first == '[' ? "the document is a JSON array, not an object" : "the document is not a JSON object";
            return false;
        }

        EconomyData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text, EconomyJsonContext.Default.EconomyData);
        }
        catch (Exception e)
        {
            // Not only bad JSON: text that cannot become UTF-8 (a lone surrogate) throws other exceptions.
            reason = "the document is not valid economy JSON: " + e.Message.TrimEnd('.');
            return false;
        }
        if (parsed is null)
        {
            reason = "the document is not a JSON object";
            return false;
        }

        string? invalid = Validate(parsed);
        if (invalid is not null)
        {
            reason = invalid;
            return false;
        }
        data = parsed;
        reason = "";
        return true;
    }

    // Counted without failing on text that is not valid UTF-16; the parse that follows refuses it.
    private static long Utf8ByteCount(string text)
    {
        try
        {
            return Encoding.UTF8.GetByteCount(text);
        }
        catch (ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Null when every entry is usable and every needed entry is present; otherwise why not.</summary>
    public static string? Validate(EconomyData data)
    {
        if (data.upgradeButtonEconomies is null || data.hRPersonelEconomies is null || data.companyBuildingEconomies is null)
            return "a list of entries is null";

        foreach (UpgradeButtonEconomy e in data.upgradeButtonEconomies)
        {
            if (e is null) return "an upgrade entry is null";
            string? bad = CheckPrice(e.defaultPrice, e.priceIncreaseRate, $"upgrade {e.upgradeType}");
            if (bad is not null) return bad;
            if (e.defaultUpgradeLimit < 1) return $"upgrade {e.upgradeType} has a step limit below 1";
            if (!(float.IsFinite(e.upgradeLimitIncreaseRate) && e.upgradeLimitIncreaseRate > 0f))
                return $"upgrade {e.upgradeType} has a step growth rate that is not above 0";
        }
        foreach (HRPersonelEconomy e in data.hRPersonelEconomies)
        {
            if (e is null) return "a personnel entry is null";
            string? bad = CheckPrice(e.defaultPrice, e.priceIncreaseRate, $"personnel {e.personelType}");
            if (bad is not null) return bad;
        }
        foreach (CompanyBuildingEconomy e in data.companyBuildingEconomies)
        {
            if (e is null) return "a building entry is null";
            string? bad = CheckPrice(e.defaultPrice, e.priceIncreaseRate, $"building {e.buildingType}");
            if (bad is not null) return bad;
        }

        foreach (UpgradeType t in RequiredUpgrades)
        {
            if (data.GetUpgrade(t) is null) return $"there is no entry for upgrade {t}";
        }
        foreach (PersonelType t in RequiredPersonel)
        {
            if (data.GetPersonel(t) is null) return $"there is no entry for personnel {t}";
        }
        foreach (BuildingType t in RequiredBuildings)
        {
            if (data.GetBuilding(t) is null) return $"there is no entry for building {t}";
        }
        return null;
    }

    private static string? CheckPrice(float price, float rate, string what)
    {
        if (!float.IsFinite(price) || price < 0f) return $"{what} has a price that is negative or not a finite number";
        if (!float.IsFinite(rate) || rate <= 0f) return $"{what} has a price growth rate that is not above 0";
        return null;
    }

    /// <summary>The text of the economy that ships inside the game.</summary>
    public static string BundledText()
    {
        using Stream? stream = typeof(EconomyDocument).Assembly.GetManifestResourceStream(BundledResource);
        if (stream is null) throw new InvalidOperationException($"The bundled economy resource '{BundledResource}' is missing from the build.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>A fresh copy of the bundled economy (each caller may keep and change its own).</summary>
    public static EconomyData LoadBundled()
    {
        if (TryParse(BundledText(), out EconomyData data, out string reason)) return data;
        // The bundled file is checked by the tests; reaching this means a broken build, not bad input.
        throw new InvalidOperationException("The bundled economy is not valid: " + reason);
    }
}
