namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Decimal texts of small numbers, made once, so that counters shown every catch do not make a
/// new string each time.
/// </summary>
public static class NumberText
{
    private const int Cached = 10000;
    private static readonly string[] Texts = Build();

    private static string[] Build()
    {
        var texts = new string[Cached];
        for (int i = 0; i < Cached; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value) =>
        value >= 0 && value < Cached ? Texts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
