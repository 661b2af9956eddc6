namespace SprigoRecycle.Simulation;

/// <summary>The four waste kinds by index, in the order of the kind controls and the run facts.</summary>
public static class RunKinds
{
    public const int Can = 0;
    public const int Paper = 1;
    public const int Plastic = 2;
    public const int Organic = 3;
    public const int Count = 4;
    /// <summary>A basket set to a text that is none of the kinds: it catches nothing.</summary>
    public const int None = -1;

    public static readonly string[] Names = { "can", "paper", "plastic", "organic" };

    public static int IndexOf(string? name) => name switch
    {
        "can" => Can,
        "paper" => Paper,
        "plastic" => Plastic,
        "organic" => Organic,
        _ => None,
    };
}
