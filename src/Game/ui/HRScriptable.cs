using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>One kind of personnel as the panel offers it. Shared: the panel writes the economy's
/// price into this very record and its button reads it from there.</summary>
public sealed class PersonelSettings
{
    public PersonelType personelType;
    public string personelIcon = string.Empty;
    public IconId icon;
    public string title = string.Empty;
    public string description = string.Empty;
    public string description2 = string.Empty;
    public float defaultPrice = 100f;
    public int upgradeLimit = 5;
    public float priceIncreaseRate = 1.2f;
}

/// <summary>The personnel on offer, one record per <see cref="PersonelType"/>.</summary>
public sealed class HRScriptable : SettingsAsset
{
    public const string Path = "Settings/HRScriptable";

    // Nothing else in the game reads these levels, so the texts describe the post, not an effect.
    public PersonelSettings[] personelSettings =
    [
        new()
        {
            personelType = PersonelType.HRAssistant, icon = IconId.HRAssistant, title = "HR assistant",
            description = "Runs hiring and payroll at the head office.",
            description2 = "Staff on your books; it does not change the trucks.",
        },
        new()
        {
            personelType = PersonelType.Manager, icon = IconId.Manager, title = "Manager",
            description = "Oversees the company's day-to-day business.",
            description2 = "Staff on your books; it does not change the trucks.",
        },
        new()
        {
            personelType = PersonelType.Repairman, icon = IconId.Repairman, title = "Repairman",
            description = "Looks after the company's workshop.",
            description2 = "Staff on your books; faster repairs come from the garage.",
        },
    ];

    public HRScriptable()
    {
        foreach (PersonelSettings s in personelSettings) s.personelIcon = Icons.SpriteName(s.icon);
    }
}
