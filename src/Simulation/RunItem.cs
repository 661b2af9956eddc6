namespace SprigoRecycle.Simulation;

/// <summary>One pooled item of a run: its kind is fixed by its slot; it falls while active.</summary>
public sealed class RunItem
{
    public int kind;
    public bool active;
    public float y;
    public float speed;
    /// <summary>Has entered the catch zone since it was handed out: caught as soon as the basket shows its kind.</summary>
    public bool onBasket;
    internal bool inCatchZone;
    internal bool inFailZone;
}
