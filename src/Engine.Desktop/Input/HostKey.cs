namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>The keys the game listens to. Escape is reported as <see cref="Back"/>.</summary>
public enum HostKey
{
    Back, Alpha1, Alpha2, Alpha3, Alpha4, Left, Right, Up, Down, Space, Enter, Backspace, P,
}
