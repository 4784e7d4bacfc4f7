/*
 * Checks the reading and validation of the economy JSON and the bundled default document. Tests
 * take the complete Valid text, change one piece by string replacement and pass it to TryParse,
 * which answers with either the data or a reason. Later tests hold the bundled economy to the same
 * validation and to rules of game balance. Other test classes in this assembly can use Valid too,
 * so an edit to its spelling or numbers can break replacements that search for them.
 */
using System.Text.Json;

namespace Quorvane.Game.Tests.data;

public sealed class EconomyDocumentTests
{
    // A complete document in the shape the game needs; cases below change one thing in it.
    internal const string Valid = """
        {
          "name": "test economy",
          "statesEconomy": { "defaultFirstStatePrice": 10, "priceIncreaseRate": 1.1 },
          "upgradeButtonEconomies": [
            { "upgradeType": 1, "defaultPrice": 11, "priceIncreaseRate": 1.5, "defaultUpgradeLimit": 8, "upgradeLimitIncreaseRate": 1.3 },
            { "upgradeType": 2, "defaultPrice": 12, "priceIncreaseRate": 1.6, "defaultUpgradeLimit": 9, "upgradeLimitIncreaseRate": 1.4 },
            { "upgradeType": 3, "defaultPrice": 13, "priceIncreaseRate": 1.7, "defaultUpgradeLimit": 7, "upgradeLimitIncreaseRate": 1.1 }
          ],
          "hRPersonelEconomies": [
            { "personelType": 0, "defaultPrice": 100, "priceIncreaseRate": 1.2 },
            { "personelType": 1, "defaultPrice": 200, "priceIncreaseRate": 1.25 },
            { "personelType": 2, "defaultPrice": 300, "priceIncreaseRate": 1.3 }
          ],
          "companyBuildingEconomies": [
            { "buildingType": 0, "defaultPrice": 1000, "priceIncreaseRate": 1.5 },
            { "buildingType": 1, "defaultPrice": 400, "priceIncreaseRate": 1.4 },
            { "buildingType": 2, "defaultPrice": 600, "priceIncreaseRate": 1.45 }
          ]
        }
        """;

    [Fact]
    public void AValidDocumentYieldsExactlyItsValues()
    {
        // The parser's reason doubles as the assertion message, so a failure says what was
        // refused.
        Assert.True(EconomyDocument.TryParse(Valid, out EconomyData data, out string reason), reason);

        Assert.Equal("test economy", data.name);
        UpgradeButtonEconomy speed = data.GetUpgrade(UpgradeType.CarSpeed)!;
        Assert.Equal((12f, 1.6f, 9, 1.4f), (speed.defaultPrice, speed.priceIncreaseRate, speed.defaultUpgradeLimit, speed.upgradeLimitIncreaseRate));
        Assert.Equal((200f, 1.25f), (data.GetPersonel(PersonelType.Manager)!.defaultPrice, data.GetPersonel(PersonelType.Manager)!.priceIncreaseRate));
        Assert.Equal((600f, 1.45f), (data.GetBuilding(BuildingType.Garrage)!.defaultPrice, data.GetBuilding(BuildingType.Garrage)!.priceIncreaseRate));
        Assert.Equal(1.1f, data.statesEconomy.priceIncreaseRate);
        // No entry has this type. Lookup answers null, and validation does not ask for such an
        // entry.
        Assert.Null(data.GetUpgrade(UpgradeType.DefaultUpgrade));
    }

    [Fact]
    public void MissingUpgradeFieldsReadTheirDefaultsAndUnknownKeysAreIgnored()
    {
        // The first replacement strips the CarLimit entry down to its type plus an unknown nested
        // value; the second swaps the name for an unknown list. Both unknown keys have to be
        // passed over whatever they hold.
        string doc = Valid
            .Replace("\"defaultPrice\": 11, \"priceIncreaseRate\": 1.5, \"defaultUpgradeLimit\": 8, \"upgradeLimitIncreaseRate\": 1.3", "\"extra\": {\"deep\": [1]}")
            .Replace("\"name\": \"test economy\",", "\"notifications\": [], ");

        Assert.True(EconomyDocument.TryParse(doc, out EconomyData data, out string reason), reason);

        UpgradeButtonEconomy limit = data.GetUpgrade(UpgradeType.CarLimit)!;
        // These are the defaults of an upgrade entry, not values from the document. Personnel
        // entries differ: a missing rate there reads as 0 and is rejected.
        Assert.Equal((5f, 1.45f, 10, 1.2f), (limit.defaultPrice, limit.priceIncreaseRate, limit.defaultUpgradeLimit, limit.upgradeLimitIncreaseRate));
        Assert.Equal("", data.name);
    }

    // Editors on some systems save UTF-8 with a byte-order mark; the document is still an object.
    [Theory]
    [InlineData("\uFEFF")]
    [InlineData("\uFEFF \r\n")]
    [InlineData(" \r\n\t")]
    public void AByteOrderMarkOrWhiteSpaceBeforeTheObjectIsAccepted(string before)
    {
        Assert.True(EconomyDocument.TryParse(before + Valid, out EconomyData data, out string reason), reason);

        // Reading the last upgrade entry shows that the whole object was parsed and not only its
        // start.
        Assert.Equal(13f, data.GetUpgrade(UpgradeType.CarCarryingCapacity)!.defaultPrice);
    }

    [Fact]
    public void OfTwoEntriesOfOneTypeTheFirstIsUsed()
    {
        // Puts a second Manager entry with price 999 ahead of the one with 200, so the price found
        // tells which of them was used.
        string doc = Valid.Replace(
            "{ \"personelType\": 0, \"defaultPrice\": 100",
            "{ \"personelType\": 1, \"defaultPrice\": 999, \"priceIncreaseRate\": 2 }, { \"personelType\": 0, \"defaultPrice\": 100");

        Assert.True(EconomyDocument.TryParse(doc, out EconomyData data, out string reason), reason);

        Assert.Equal(999f, data.GetPersonel(PersonelType.Manager)!.defaultPrice);
        // The entry after the inserted one must come through unharmed.
        Assert.Equal(100f, data.GetPersonel(PersonelType.HRAssistant)!.defaultPrice);
    }

    /// <summary>
    /// Each row holds a label, a document and a word that the reason must contain. A replacement
    /// that finds nothing leaves Valid unchanged, which parses, so a stale search text makes its
    /// row fail rather than pass unnoticed. Removing a needed type is done by renumbering its
    /// entry, so the list stays well formed and only the completeness check can object. In the
    /// "null list" row the old list moves to the ignored key "x".
    /// </summary>
    public static TheoryData<string, string, string> Rejected => new()
    {
        { "array document", "[" + Valid + "]", "array" },
        { "array after white space", " \n\t[]", "array" },
        { "null literal", "null", "not a JSON object" },
        { "a number", "42", "not a JSON object" },
        { "empty text", "", "empty" },
        { "truncated", Valid[..200], "not valid" },
        { "negative price", Valid.Replace("\"defaultPrice\": 400", "\"defaultPrice\": -1"), "negative" },
        { "overflowing price", Valid.Replace("\"defaultPrice\": 400", "\"defaultPrice\": 1e60"), "finite" },
        { "zero rate", Valid.Replace("\"priceIncreaseRate\": 1.45", "\"priceIncreaseRate\": 0"), "rate" },
        { "negative rate", Valid.Replace("\"priceIncreaseRate\": 1.6", "\"priceIncreaseRate\": -2"), "rate" },
        { "missing personnel rate reads 0", Valid.Replace(", \"priceIncreaseRate\": 1.3 }", " }"), "rate" },
        { "zero step limit", Valid.Replace("\"defaultUpgradeLimit\": 9", "\"defaultUpgradeLimit\": 0"), "limit" },
        { "zero step growth", Valid.Replace("\"upgradeLimitIncreaseRate\": 1.1", "\"upgradeLimitIncreaseRate\": 0"), "step growth" },
        { "no CarSpeed entry", Valid.Replace("\"upgradeType\": 2", "\"upgradeType\": 0"), "CarSpeed" },
        { "no Repairman entry", Valid.Replace("\"personelType\": 2", "\"personelType\": 1"), "Repairman" },
        { "no Garrage entry", Valid.Replace("\"buildingType\": 2", "\"buildingType\": 7"), "Garrage" },
        { "no building list", Valid.Replace("\"companyBuildingEconomies\"", "\"otherList\""), "building" },
        { "null list", Valid.Replace("\"hRPersonelEconomies\": [", "\"hRPersonelEconomies\": null, \"x\": ["), "null" },
        { "null entry", Valid.Replace("\"hRPersonelEconomies\": [", "\"hRPersonelEconomies\": [ null,"), "null" },
        { "string for a price", Valid.Replace("\"defaultPrice\": 400", "\"defaultPrice\": \"400\""), "not valid" },
        { "type out of byte range", Valid.Replace("\"buildingType\": 2", "\"buildingType\": 300"), "not valid" },
        { "too deep", "{\"name\":\"x\",\"extra\":" + new string('[', 40) + new string(']', 40) + "}", "not valid" },
        { "over a megabyte", "{\"name\":\"" + new string('x', EconomyDocument.MaxBytes) + "\"}", "larger" },
        { "an escaped lone surrogate", Valid.Replace("\"name\": \"", "\"name\": \"\\uD800", StringComparison.Ordinal), "not valid" },
    };

    /// <summary>
    /// JSON has one number type, so 9.0, 9E+0 and 90e-1 are all the whole number 9, and 0.2e1 is 2.
    /// The form must not matter for counts or for enumeration values.
    /// </summary>
    [Theory]
    [InlineData("9.0", "2.0")]
    [InlineData("9E+0", "0.2e1")]
    [InlineData("90e-1", "2")]
    public void WholeNumbersAreReadInAnyJsonForm(string limit, string type)
    {
        string text = Valid.Replace("\"defaultUpgradeLimit\": 9", "\"defaultUpgradeLimit\": " + limit, StringComparison.Ordinal)
            .Replace("\"upgradeType\": 2", "\"upgradeType\": " + type, StringComparison.Ordinal);
        Assert.True(EconomyDocument.TryParse(text, out EconomyData data, out string reason), reason);
        Assert.Equal(9, data.GetUpgrade(UpgradeType.CarSpeed)!.defaultUpgradeLimit);
        // A real fraction is refused, not rounded: 9.5 is neither 9 nor 10 steps.
        Assert.False(EconomyDocument.TryParse(Valid.Replace("\"defaultUpgradeLimit\": 9", "\"defaultUpgradeLimit\": 9.5", StringComparison.Ordinal), out _, out _));
    }

    /// <summary>
    /// The first three rows put a raw unpaired surrogate into the text, in a value, in a key and as
    /// two high halves in a row. The last writes it as a JSON escape, which only turns into a
    /// surrogate when the string is decoded.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"\uD800")]
    [InlineData("\"na\uDC00me\": \"")]
    [InlineData("\"name\": \"\uDBFF\uDBFF")]
    [InlineData("\"name\": \"\\uDC00")]
    public void ALoneSurrogateAnywhereNeverThrows(string name)
    {
        string text = Valid.Replace("\"name\": \"", name, StringComparison.Ordinal);
        bool usable = EconomyDocument.TryParse(text, out EconomyData data, out string reason);
        // Accepting or refusing the text are both allowed. What counts is that no exception
        // escapes and that a refusal comes with a reason.
        Assert.True(usable ? data is not null : reason.Length > 0);
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void AnUnusableDocumentIsRejectedWithItsReason(string what, string text, string because)
    {
        // The label takes no part in the check; it names the failing row in the message.
        Assert.False(EconomyDocument.TryParse(text, out _, out string reason), what);
        Assert.Contains(because, reason, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheBundledEconomyIsCompleteAndMakesLaterLevelsCostMore()
    {
        EconomyData data = EconomyDocument.LoadBundled();

        // Validate answers null when it finds no fault, and otherwise the reason.
        Assert.Null(EconomyDocument.Validate(data));
        // The upgrade types are listed by hand because DefaultUpgrade has no entry, and looking it
        // up would give null.
        foreach (UpgradeType t in new[] { UpgradeType.CarLimit, UpgradeType.CarSpeed, UpgradeType.CarCarryingCapacity })
        {
            UpgradeButtonEconomy e = data.GetUpgrade(t)!;
            // Prices must grow strictly, while the number of steps per level may stay level, so a
            // growth of exactly 1 is allowed only there.
            Assert.True(e.defaultPrice > 0 && e.priceIncreaseRate > 1 && e.upgradeLimitIncreaseRate >= 1, t.ToString());
        }
        // Walking the enumeration means that a newly added personnel or building type without a
        // bundled entry fails here.
        foreach (PersonelType t in Enum.GetValues<PersonelType>()) Assert.True(data.GetPersonel(t)!.priceIncreaseRate > 1, t.ToString());
        foreach (BuildingType t in Enum.GetValues<BuildingType>()) Assert.True(data.GetBuilding(t)!.priceIncreaseRate > 1, t.ToString());
        // The first upgrade step is cheaper than any hire or building, so the first minutes have a goal in reach.
        float cheapestUpgrade = new[] { UpgradeType.CarLimit, UpgradeType.CarSpeed, UpgradeType.CarCarryingCapacity }.Min(t => data.GetUpgrade(t)!.defaultPrice);
        Assert.True(cheapestUpgrade < Enum.GetValues<PersonelType>().Min(t => data.GetPersonel(t)!.defaultPrice));

        // Each caller gets its own copy.
        data.GetUpgrade(UpgradeType.CarLimit)!.defaultPrice = 1e6f;
        // If LoadBundled handed out one shared object, the price written above would show up in
        // this second load.
        Assert.NotEqual(1e6f, EconomyDocument.LoadBundled().GetUpgrade(UpgradeType.CarLimit)!.defaultPrice);
    }

    [Fact]
    public void TheBundledTextIsTheContentFile()
    {
        // The content folder lies beside the test binaries. Comparing the full text catches an
        // embedded copy that has drifted from the file.
        string path = Path.Combine(AppContext.BaseDirectory, "content", "economy", "default-economy.json");
        Assert.Equal(File.ReadAllText(path), EconomyDocument.BundledText());
        using JsonDocument doc = JsonDocument.Parse(EconomyDocument.BundledText());
        // The comparison is exact and ordered, so a top-level key that is added, renamed or moved
        // has to be changed here as well.
        Assert.Equal(["name", "statesEconomy", "upgradeButtonEconomies", "hRPersonelEconomies", "companyBuildingEconomies"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
