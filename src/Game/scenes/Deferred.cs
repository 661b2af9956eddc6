using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds a template's copy with its components' waking held back until every value is set, as a template does.</summary>
public static class Deferred
{
    public static T Build<T>(GameObject parent, Func<T> build)
    {
        using (parent.World.DeferActivation()) return build();
    }
}
