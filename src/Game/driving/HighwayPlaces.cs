/*
 * Looks up the place names that highway signs show, from a table held in memory with one row per
 * StateName, indexed by the enum's integer value. The table is built once, when the class is
 * initialised, and lookups then only read it. HighwaySign picks a state, asks for its row and
 * draws one name at random. It letters "Next Exit" when the row is empty, so a state without names
 * still gives a readable sign.
 */
namespace Quorvane.Game;

/// <summary>
/// Towns and cities the highway signs point to, three for each state, province and region, so that a
/// sign names a real place of the states the company has opened.
/// </summary>
public static class HighwayPlaces
{
    /// <summary>
    /// Rows are handed to callers as read-only views of these same arrays, not copies, so a lookup
    /// allocates nothing for a state in the table.
    /// </summary>
    private static readonly string[][] Places = BuildTable();

    /// <summary>The places of <paramref name="state"/>; empty for a name without any.</summary>
    public static IReadOnlyList<string> Of(StateName state) => (int)state < Places.Length ? Places[(int)state] : [];

    /// <summary>
    /// Makes every row empty first, then fills in the states that have names. An exception here
    /// would surface as a TypeInitializationException at the first lookup, not at the faulty entry.
    /// </summary>
    private static string[][] BuildTable()
    {
        // Empty_Default is used as the highest index, hence the + 1: were its value 5, the table
        // would have 6 rows, 0 to 5. A state numbered above it would make Set throw an
        // IndexOutOfRangeException.
        var table = new string[(int)StateName.Empty_Default + 1][];
        // New rows of a jagged array are null. Filling them lets Of return an empty list for a
        // state that gets no names below, where HighwaySign would otherwise fail on reading Count.
        for (int i = 0; i < table.Length; i++) table[i] = [];
        // Replaces the whole row, so a second call for the same state would discard the first
        // one's names. The order of the calls doesn't matter.
        void Set(StateName s, params string[] names) => table[(int)s] = names;
        Set(StateName.Alabama, "Birmingham", "Montgomery", "Mobile");
        Set(StateName.Arizona, "Phoenix", "Tucson", "Flagstaff");
        Set(StateName.Arkansas, "Little Rock", "Fayetteville", "Fort Smith");
        Set(StateName.California, "Sacramento", "Fresno", "Bakersfield");
        Set(StateName.Colorado, "Denver", "Pueblo", "Boulder");
        Set(StateName.Connecticut, "Hartford", "New Haven", "Stamford");
        Set(StateName.Delaware, "Dover", "Wilmington", "Newark");
        Set(StateName.Florida, "Orlando", "Tampa", "Jacksonville");
        Set(StateName.Georgia, "Atlanta", "Savannah", "Macon");
        Set(StateName.Idaho, "Boise", "Twin Falls", "Pocatello");
        Set(StateName.Illinois, "Chicago", "Springfield", "Peoria");
        Set(StateName.Indiana, "Indianapolis", "Fort Wayne", "Gary");
        Set(StateName.Iowa, "Des Moines", "Cedar Rapids", "Davenport");
        Set(StateName.Kansas, "Wichita", "Topeka", "Salina");
        Set(StateName.Kentucky, "Louisville", "Lexington", "Bowling Green");
        Set(StateName.Louisiana, "Baton Rouge", "Shreveport", "Lafayette");
        Set(StateName.Maine, "Portland", "Bangor", "Augusta");
        Set(StateName.Maryland, "Baltimore", "Annapolis", "Frederick");
        // The member name must be spelled as the enum declares it; only its number is used here,
        // so the spelling never reaches a sign. Springfield also stands under Illinois, which is
        // harmless because rows are independent.
        Set(StateName.Massachussets, "Boston", "Worcester", "Springfield");
        Set(StateName.Michigan, "Detroit", "Lansing", "Grand Rapids");
        Set(StateName.Minnesota, "Minneapolis", "St. Paul", "Duluth");
        Set(StateName.Mississippi, "Jackson", "Gulfport", "Tupelo");
        Set(StateName.Missouri, "St. Louis", "Kansas City", "Columbia");
        Set(StateName.Montana, "Billings", "Missoula", "Helena");
        Set(StateName.Nebraska, "Omaha", "Lincoln", "North Platte");
        Set(StateName.Nevada, "Las Vegas", "Reno", "Elko");
        Set(StateName.New_Hampshire, "Concord", "Manchester", "Nashua");
        Set(StateName.New_Jersey, "Newark", "Trenton", "Camden");
        Set(StateName.New_Mexixo, "Albuquerque", "Santa Fe", "Las Cruces");
        Set(StateName.New_York, "Albany", "Buffalo", "Syracuse");
        Set(StateName.North_Carolina, "Charlotte", "Raleigh", "Asheville");
        Set(StateName.North_Dakota, "Fargo", "Bismarck", "Minot");
        Set(StateName.Ohio, "Columbus", "Cleveland", "Cincinnati");
        Set(StateName.Oklahoma, "Oklahoma City", "Tulsa", "Norman");
        Set(StateName.Oregon, "Portland", "Salem", "Eugene");
        Set(StateName.Pennsylvania, "Pittsburgh", "Harrisburg", "Erie");
        Set(StateName.South_Carolina, "Columbia", "Charleston", "Greenville");
        Set(StateName.South_Dakota, "Sioux Falls", "Rapid City", "Pierre");
        Set(StateName.Tennessee, "Nashville", "Memphis", "Knoxville");
        Set(StateName.Texas, "Dallas", "Houston", "San Antonio");
        Set(StateName.Utah, "Salt Lake City", "Provo", "Ogden");
        Set(StateName.Vermont, "Burlington", "Montpelier", "Rutland");
        Set(StateName.Virginia, "Richmond", "Norfolk", "Roanoke");
        Set(StateName.Washington, "Seattle", "Spokane", "Tacoma");
        Set(StateName.Washington_DC, "Washington", "Georgetown", "Capitol Hill");
        Set(StateName.West_Virginia, "Charleston", "Morgantown", "Huntington");
        Set(StateName.Wisconsin, "Milwaukee", "Madison", "Green Bay");
        Set(StateName.Wyoming, "Cheyenne", "Casper", "Laramie");
        // Provinces and regions share the one index space with the states, so a new one needs only
        // its enum value, below Empty_Default to be drawn when no state is open, and a row here.
        Set(StateName.Alberta, "Calgary", "Edmonton", "Red Deer");
        Set(StateName.BritishColumbia, "Vancouver", "Kamloops", "Kelowna");
        Set(StateName.Manitoba, "Winnipeg", "Brandon", "Steinbach");
        Set(StateName.NewBrunswick, "Moncton", "Fredericton", "Saint John");
        Set(StateName.NewfoundlandAndLabrador, "St. John's", "Corner Brook", "Gander");
        Set(StateName.NorthwestTerritories, "Yellowknife", "Hay River", "Inuvik");
        Set(StateName.NovaScotia, "Halifax", "Truro", "Sydney");
        Set(StateName.Nunavut, "Iqaluit", "Rankin Inlet", "Arviat");
        Set(StateName.Ontario, "Toronto", "Ottawa", "London");
        Set(StateName.PrinceEdwardIsland, "Charlottetown", "Summerside", "Montague");
        Set(StateName.Quebec, "Montreal", "Quebec City", "Sherbrooke");
        Set(StateName.Saskatchewan, "Regina", "Saskatoon", "Moose Jaw");
        Set(StateName.Yukon, "Whitehorse", "Dawson City", "Watson Lake");
        Set(StateName.BajaCalifornia, "Tijuana", "Mexicali", "Ensenada");
        Set(StateName.CentralMexico, "Mexico City", "Puebla", "Toluca");
        Set(StateName.NorthernMexico, "Monterrey", "Chihuahua", "Saltillo");
        Set(StateName.PacificCoast, "Guadalajara", "Mazatlan", "Acapulco");
        Set(StateName.TheBajio, "Leon", "Queretaro", "Aguascalientes");
        Set(StateName.YucatanPeninsula, "Merida", "Cancun", "Campeche");
        // Empty_Default has been given no names, so its row is still empty and its lookup yields a
        // count of 0.
        return table;
    }
}
