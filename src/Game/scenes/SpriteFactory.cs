using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Sprites placed in the world, as the backdrop and the menu's characters lay them out.</summary>
public static class SpriteFactory
{
    public static SpriteRenderer Sprite(Scene scene, string name, GameObject parent, string sprite, Vector3 position, Vector2 size, int order)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.position = position;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.size = size;
        renderer.sortingOrder = order;
        return renderer;
    }
}
