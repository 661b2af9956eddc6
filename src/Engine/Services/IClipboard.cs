namespace SprigoRecycle.Engine.Services;

/// <summary>The system clipboard's text, for pasting into input fields. Tests use <see cref="MemoryClipboard"/>.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public string? GetText() => Text;
}
