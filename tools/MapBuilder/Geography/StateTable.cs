namespace Quorvane.MapBuilder.Geography;

/// <summary>The three countries, in the order of the game's <c>CountryType</c>.</summary>
internal enum Country
{
    USA = 0,
    Canada = 1,
    Mexico = 2,
}

/// <summary>One entry of the game's state list and where its shape comes from.</summary>
/// <param name="Index">The value of the game's <c>StateName</c>.</param>
/// <param name="Name">The enum name, spelled as the game spells it.</param>
/// <param name="Label">The postal abbreviation shown on the map (empty for the District of Columbia).</param>
/// <param name="Country">The country the state belongs to.</param>
/// <param name="SourceNames">Source admin-1 names merged into this state (US and Canada), or the Mexican states of a region.</param>
internal sealed record StateEntry(int Index, string Name, string Label, Country Country, string[] SourceNames);

/// <summary>
/// The fixed list of the game's states: order, labels, and the source features each is made of.
/// The game stores states by value, so this order must never change.
/// </summary>
internal static class StateTable
{
    public static readonly IReadOnlyList<StateEntry> All = Build();

    /// <summary>Land drawn for context but owned by no country of the game.</summary>
    public static readonly string[] DecorativeSourceNames = ["Alaska"];

    private static StateEntry[] Build()
    {
        var rows = new (string Name, string Label, Country Country, string[] Sources)[]
        {
            ("Alabama", "AL", Country.USA, ["Alabama"]),
            ("Arizona", "AZ", Country.USA, ["Arizona"]),
            ("Arkansas", "AR", Country.USA, ["Arkansas"]),
            ("California", "CA", Country.USA, ["California"]),
            ("Colorado", "CO", Country.USA, ["Colorado"]),
            ("Connecticut", "CT", Country.USA, ["Connecticut"]),
            ("Delaware", "DE", Country.USA, ["Delaware"]),
            ("Florida", "FL", Country.USA, ["Florida"]),
            ("Georgia", "GA", Country.USA, ["Georgia"]),
            ("Idaho", "ID", Country.USA, ["Idaho"]),
            ("Illinois", "IL", Country.USA, ["Illinois"]),
            ("Indiana", "IN", Country.USA, ["Indiana"]),
            ("Iowa", "IA", Country.USA, ["Iowa"]),
            ("Kansas", "KS", Country.USA, ["Kansas"]),
            ("Kentucky", "KY", Country.USA, ["Kentucky"]),
            ("Louisiana", "LA", Country.USA, ["Louisiana"]),
            ("Maine", "ME", Country.USA, ["Maine"]),
            ("Maryland", "MD", Country.USA, ["Maryland"]),
            // Rhode Island has no entry of its own in the game; it is part of Massachusetts.
            ("Massachussets", "MA", Country.USA, ["Massachusetts", "Rhode Island"]),
            ("Michigan", "MI", Country.USA, ["Michigan"]),
            ("Minnesota", "MN", Country.USA, ["Minnesota"]),
            ("Mississippi", "MS", Country.USA, ["Mississippi"]),
            ("Missouri", "MO", Country.USA, ["Missouri"]),
            ("Montana", "MT", Country.USA, ["Montana"]),
            ("Nebraska", "NE", Country.USA, ["Nebraska"]),
            ("Nevada", "NV", Country.USA, ["Nevada"]),
            ("New_Hampshire", "NH", Country.USA, ["New Hampshire"]),
            ("New_Jersey", "NJ", Country.USA, ["New Jersey"]),
            ("New_Mexixo", "NM", Country.USA, ["New Mexico"]),
            ("New_York", "NY", Country.USA, ["New York"]),
            ("North_Carolina", "NC", Country.USA, ["North Carolina"]),
            ("North_Dakota", "ND", Country.USA, ["North Dakota"]),
            ("Ohio", "OH", Country.USA, ["Ohio"]),
            ("Oklahoma", "OK", Country.USA, ["Oklahoma"]),
            ("Oregon", "OR", Country.USA, ["Oregon"]),
            ("Pennsylvania", "PA", Country.USA, ["Pennsylvania"]),
            ("South_Carolina", "SC", Country.USA, ["South Carolina"]),
            ("South_Dakota", "SD", Country.USA, ["South Dakota"]),
            ("Tennessee", "TN", Country.USA, ["Tennessee"]),
            ("Texas", "TX", Country.USA, ["Texas"]),
            ("Utah", "UT", Country.USA, ["Utah"]),
            ("Vermont", "VT", Country.USA, ["Vermont"]),
            ("Virginia", "VA", Country.USA, ["Virginia"]),
            ("Washington", "WA", Country.USA, ["Washington"]),
            ("Washington_DC", "", Country.USA, ["District of Columbia"]),
            ("West_Virginia", "WV", Country.USA, ["West Virginia"]),
            ("Wisconsin", "WI", Country.USA, ["Wisconsin"]),
            ("Wyoming", "WY", Country.USA, ["Wyoming"]),
            ("Alberta", "AB", Country.Canada, ["Alberta"]),
            ("BritishColumbia", "BC", Country.Canada, ["British Columbia"]),
            ("Manitoba", "MB", Country.Canada, ["Manitoba"]),
            ("NewBrunswick", "NB", Country.Canada, ["New Brunswick"]),
            ("NewfoundlandAndLabrador", "NL", Country.Canada, ["Newfoundland and Labrador"]),
            ("NorthwestTerritories", "NT", Country.Canada, ["Northwest Territories"]),
            ("NovaScotia", "NS", Country.Canada, ["Nova Scotia"]),
            ("Nunavut", "NU", Country.Canada, ["Nunavut"]),
            ("Ontario", "ON", Country.Canada, ["Ontario"]),
            ("PrinceEdwardIsland", "PE", Country.Canada, ["Prince Edward Island"]),
            ("Quebec", "QC", Country.Canada, ["Québec"]),
            ("Saskatchewan", "SK", Country.Canada, ["Saskatchewan"]),
            ("Yukon", "YT", Country.Canada, ["Yukon"]),
            // Mexico's regions: the source has no Mexican states at this scale, so each region is the
            // union of the Voronoi cells of its states' label points, clipped by the country outline.
            ("BajaCalifornia", "BC", Country.Mexico, ["Baja California", "Baja California Sur"]),
            ("CentralMexico", "CM", Country.Mexico,
                ["Distrito Federal", "México", "Hidalgo", "Morelos", "Puebla", "Tlaxcala", "Veracruz"]),
            ("NorthernMexico", "NM", Country.Mexico,
                ["Sonora", "Chihuahua", "Coahuila", "Nuevo León", "Tamaulipas", "Durango"]),
            ("PacificCoast", "PC", Country.Mexico,
                ["Sinaloa", "Nayarit", "Jalisco", "Colima", "Michoacán", "Guerrero", "Oaxaca", "Chiapas"]),
            ("TheBajio", "BJ", Country.Mexico,
                ["Zacatecas", "Aguascalientes", "San Luis Potosí", "Guanajuato", "Querétaro"]),
            ("YucatanPeninsula", "YP", Country.Mexico, ["Tabasco", "Campeche", "Yucatán", "Quintana Roo"]),
        };
        var result = new StateEntry[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            result[i] = new StateEntry(i, rows[i].Name, rows[i].Label, rows[i].Country, rows[i].Sources);
        }
        return result;
    }

    /// <summary>The country's display name, as the game's <c>CountryType</c> names it.</summary>
    public static string CountryName(Country country) => country switch
    {
        Country.USA => "USA",
        Country.Canada => "Canada",
        _ => "Mexico",
    };
}
