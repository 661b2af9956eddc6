namespace SprigoRecycle.Engine;

/// <summary>
/// A background scene load. <see cref="progress"/> rises over a few frames to 0.9 while the scene is
/// built hidden; it stays at 0.9 until <see cref="allowSceneActivation"/> is true, then the scene is
/// swapped in at the end of a frame, progress becomes 1 and <see cref="isDone"/> true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    internal SceneDefinition Definition { get; }
    internal Scene? Scene { get; set; }
    internal int Stage { get; set; }

    public string sceneName => Definition.Name;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once the scene is active.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void RaiseCompleted() => completed?.Invoke(this);
}
