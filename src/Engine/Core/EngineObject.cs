using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// Base of objects and components: a name, a destroyed flag and the familiar static helpers
/// (<see cref="Destroy(EngineObject?)"/>, <see cref="Instantiate(Template, GameObject?)"/>,
/// <see cref="DontDestroyOnLoad"/>) so component code can call them unqualified.
/// </summary>
public abstract class EngineObject
{
    public abstract string name { get; set; }

    /// <summary>True once the object has been removed from its world (at the end of the frame it was destroyed in).</summary>
    public abstract bool isDestroyed { get; }

    /// <summary>Destroys an object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null) return;
        WorldOf(obj)?.QueueDestroy(obj, 0f);
    }

    /// <summary>Destroys an object or component after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null) return;
        WorldOf(obj)?.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        go?.World.SceneManager.MarkPersistent(go);
    }

    /// <summary>Builds a fresh copy of a template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, GameObject? parent = null) => template.Instantiate(parent);

    public static GameObject Instantiate(Template template, Transform? parent) => template.Instantiate(parent?.gameObject);

    /// <summary>Builds a copy of a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        var go = template.Instantiate(parent);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go;
    }

    private static World? WorldOf(EngineObject obj) => obj switch
    {
        GameObject g => g.World,
        Component c => c.gameObject.World,
        _ => null,
    };

    public override string ToString() => name;
}
