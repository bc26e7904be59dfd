namespace Cidade.Platform.Core;

/// <summary>
/// A named recipe for a scene-object tree. Instantiating runs the builder on a root object
/// named after the template; creation calls run only once the whole tree is built.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    internal Action<SceneObject> Build { get; } = build;
    public override string ToString() => Name;
}
