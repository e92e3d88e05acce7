namespace Parkside.Engine;

/// <summary>Builds a scene's objects when it loads; an alternative to a registered delegate.</summary>
public interface ISceneFactory
{
    void Build(Scene scene);
}
