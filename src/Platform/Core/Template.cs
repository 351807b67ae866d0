namespace TugOfTunes.Platform.Core;

/// <summary>
/// An object template: a builder that makes a fresh object tree each time it is instantiated, the way an
/// editor's saved object would. Components of the tree wake only once the whole tree is built and wired.
/// </summary>
public sealed class Template
{
    readonly Func<Engine, SceneObject> build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Engine engine) => build(engine);

    public override string ToString() => Name;
}
