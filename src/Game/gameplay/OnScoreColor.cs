namespace SprigoRecycle.Game.Gameplay;

/// <summary>Called on every catch with the basket's kind at that moment.</summary>
public delegate void OnScoreColor(string color);
