namespace SprigoRecycle.Game.Gameplay;

/// <summary>An object handed out by <see cref="ObjectPool"/>; it resets itself in <see cref="OnSpawn"/>.</summary>
public interface IPoolObject
{
    void OnSpawn();
}
