using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>Decoration: a friendly critter shows up at one of the spawn points for three seconds.</summary>
public class friendSpawner : Component
{
    public const float FriendLifetime = 3f;

    public Template[] friends = Array.Empty<Template>();
    public Transform[] point = Array.Empty<Transform>();

    public void SpawnFriend()
    {
        if (friends.Length == 0 || point.Length == 0) return;
        var template = friends[Random.Range(0, friends.Length)];
        var at = point[Random.Range(0, point.Length)];
        var friend = Instantiate(template, at.position, Quaternion.Identity);
        Destroy(friend, FriendLifetime);
    }
}
