namespace Quorvane.Game;

/// <summary>
/// What a saved game may hold. A file from outside the game (edited by hand, from another version, or
/// hostile) is brought within these bounds when it is read, so that whatever is loaded can be written
/// back and read again; numbers the file cannot carry and oversized lists make the file unreadable
/// instead (see the save's converters).
/// </summary>
public static class SaveLimits
{
    /// <summary>Trucks the game can run at once; more would stall every frame.</summary>
    public const int MaxTrucks = 500;

    /// <summary>The highest level an upgrade, hire, building or fleet level is read at; prices grow
    /// geometrically and are out of reach long before.</summary>
    public const int MaxLevel = 10_000;

    /// <summary>Characters of the company name kept; the entry panel allows far fewer.</summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// Brings a freshly read record within the game's bounds, in place: money and rates below zero
    /// become 0, levels and the truck limit are held to their ranges, entries of undeclared or
    /// repeated types are dropped (the first of a type is the one the game uses), and an opened state
    /// that is not a state is dropped. Returns how many values were changed.
    /// </summary>
    public static int Settle(GameData data)
    {
        int changed = 0;
        PlayerData player = data.playerData;
        player.playerMoney = AtLeast(player.playerMoney, 0f, ref changed);
        player.playerLevel = Within(player.playerLevel, 1, int.MaxValue, ref changed);

        CompanyData company = data.companyData;
        company.earningMoneyAmount = AtLeast(company.earningMoneyAmount, 0f, ref changed);
        company.truckLimit = Within(company.truckLimit, 1, MaxTrucks, ref changed);
        company.vehicleSpeedLevel = Within(company.vehicleSpeedLevel, 0, MaxLevel, ref changed);
        company.vehicleCapacityLevel = Within(company.vehicleCapacityLevel, 0, MaxLevel, ref changed);
        if (company.companyName.Length > MaxNameLength)
        {
            int cut = MaxNameLength;
            if (char.IsHighSurrogate(company.companyName[cut - 1])) cut--;
            company.companyName = company.companyName[..cut];
            changed++;
        }

        if (data.personelDatas is { } personel)
        {
            changed += KeepFirstOfEachType(personel, static p => p.personelType);
            foreach (PersonelData p in personel) p.personelLevel = Within(p.personelLevel, 0, MaxLevel, ref changed);
        }
        if (data.buildingDatas is { } buildings)
        {
            changed += KeepFirstOfEachType(buildings, static b => b.buildingType);
            foreach (BuildingData b in buildings) b.buildingLevel = Within(b.buildingLevel, 0, MaxLevel, ref changed);
        }
        changed += KeepFirstOfEachType(data.countryDatas, static c => c.countryType);
        changed += KeepFirstOfEachType(data.upgradeDatas, static u => u.upgradeType);
        foreach (UpgradeData u in data.upgradeDatas)
        {
            u.upgradeLevel = Within(u.upgradeLevel, 0, MaxLevel, ref changed);
            u.upgradeProgress = Within(u.upgradeProgress, 0, int.MaxValue, ref changed);
        }

        StatesManagerData states = data.statesManagerData;
        changed += KeepFirstOfEachType(states.activeStates, static s => s, static s => s != StateName.Empty_Default);
        if (!Enum.IsDefined(states.mainState))
        {
            states.mainState = states.activeStates.Count > 0 ? states.activeStates[0] : StateName.Empty_Default;
            changed++;
        }
        return changed;
    }

    /// <summary>Null when the record can be written and read back; otherwise what stands in the way.</summary>
    public static string? CheckWritable(GameData data)
    {
        if (!float.IsFinite(data.playerData?.playerMoney ?? 0f) || !float.IsFinite(data.companyData?.earningMoneyAmount ?? 0f))
            return "a value that is not a finite number";
        int longest = Math.Max(Math.Max(data.personelDatas?.Count ?? 0, data.buildingDatas?.Count ?? 0),
            Math.Max(Math.Max(data.countryDatas?.Count ?? 0, data.upgradeDatas?.Count ?? 0), data.statesManagerData?.activeStates?.Count ?? 0));
        if (longest > AbsentAsEmptyListConverter<StateName>.MaxEntries)
            return $"a list of {longest} entries, more than a save can hold";
        return null;
    }

    private static float AtLeast(float value, float min, ref int changed)
    {
        if (value >= min) return value;
        changed++;
        return min;
    }

    private static int Within(int value, int min, int max, ref int changed)
    {
        if (value >= min && value <= max) return value;
        changed++;
        return Math.Clamp(value, min, max);
    }

    private static int KeepFirstOfEachType<TItem, TType>(List<TItem> list, Func<TItem, TType> type, Func<TType, bool>? allowed = null)
        where TType : struct, Enum
    {
        var seen = new HashSet<TType>();
        return list.RemoveAll(item =>
        {
            TType t = type(item);
            return !Enum.IsDefined(t) || (allowed is not null && !allowed(t)) || !seen.Add(t);
        });
    }
}
