namespace Tennis.Rankings;

/// <summary>The countries a player can represent, by the flag code the game sends as "c".</summary>
public static class Countries
{
    public static readonly string[] Names =
    [
        "Australia", "Austria", "Brazil", "Canada", "Denmark", "France", "Germany", "Hungary", "India",
        "Indonesia", "Italy", "Japan", "Malaysia", "Poland", "Romania", "Russia", "Singapore", "Korea",
        "Spain", "Sweden", "Czech", "China", "UK", "US", "Vietnam",
    ];

    public static bool IsKnown(long flag) => flag >= 0 && flag < Names.Length;
}
