namespace Parkside.Engine;

/// <summary>Components of pooled objects that want to hear when they are taken and given back.</summary>
public interface IPoolable
{
    void OnSpawned();

    void OnDespawned();
}
