using System.Text;

namespace Quorvane.Game;

/// <summary>The names of the states as the player reads them: the values' own names, spaced, with
/// the spellings the save format keeps ("Massachussets", "New_Mexixo") put right.</summary>
public static class StateNames
{
    private static readonly Dictionary<StateName, string> Corrected = new()
    {
        [StateName.Massachussets] = "Massachusetts",
        [StateName.New_Mexixo] = "New Mexico",
        [StateName.Washington_DC] = "Washington, D.C.",
        [StateName.NewfoundlandAndLabrador] = "Newfoundland and Labrador",
        [StateName.TheBajio] = "The Bajío",
        [StateName.YucatanPeninsula] = "Yucatán Peninsula",
    };

    private static readonly string[] Names = Build();

    /// <summary>The state's full name ("New Hampshire", "British Columbia").</summary>
    public static string DisplayName(this StateName state) =>
        (uint)state < (uint)Names.Length ? Names[(int)state] : state.ToString();

    private static string[] Build()
    {
        StateName[] all = Enum.GetValues<StateName>();
        var names = new string[all.Length];
        foreach (StateName s in all) names[(int)s] = Corrected.TryGetValue(s, out string? fixedName) ? fixedName : Spaced(s.ToString());
        return names;
    }

    private static string Spaced(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '_') c = ' ';
            else if (char.IsUpper(c) && i > 0 && char.IsLower(name[i - 1])) text.Append(' ');
            text.Append(c);
        }
        return text.ToString();
    }
}
