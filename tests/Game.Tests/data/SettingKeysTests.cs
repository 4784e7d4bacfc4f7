using System.Reflection;

namespace Quorvane.Game.Tests.data;

public sealed class SettingKeysTests
{
    /// <summary>The host warns about setting names outside this list, so a setting the game reads but
    /// leaves out would be reported as a misspelling.</summary>
    [Fact]
    public void EverySettingNameTheGameDeclaresIsInTheListOfKnownNames()
    {
        string[] declared = typeof(SettingKeys).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && (f.Name == "SettingKey" || f.DeclaringType == typeof(SettingKeys)))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();

        Assert.Contains(SettingKeys.SaveKey, declared);
        Assert.All(declared, key => Assert.Contains(key, SettingKeys.All));
    }
}
