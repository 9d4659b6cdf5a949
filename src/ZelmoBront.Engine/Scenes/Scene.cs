namespace ZelmoBront.Engine.Scenes;

/// <summary>A loaded scene: the objects it created, destroyed together when another scene loads.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Things the scene created that are not game objects (widget trees, files); disposed with it.</summary>
    internal List<IDisposable> Owned { get; } = [];

    public void Own(IDisposable disposable) => Owned.Add(disposable);

    public override string ToString() => Name;
}
