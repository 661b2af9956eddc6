using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>Decoration: one of the litter villains, picked at random, stands at this spot.</summary>
public class EnemySpawn : Component
{
    public Template[] enemies = Array.Empty<Template>();

    public override void Awake()
    {
        if (enemies.Length == 0) return;
        var template = enemies[Random.Range(0, enemies.Length)];
        var enemy = Instantiate(template, gameObject);
        enemy.transform.localPosition = Vector3.Zero;
        enemy.transform.localRotation = Quaternion.Identity;
    }
}
