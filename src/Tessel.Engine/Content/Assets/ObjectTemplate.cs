namespace Tessel.Engine;

/// <summary>
/// A scene-object tree that can be created any number of times. Sprites of its images may live in
/// other bundles; they were resolved when the template was read.
/// </summary>
public sealed class ObjectTemplate(string name, ObjectDefinition definition) : Asset(name)
{
    public override AssetType Type => AssetType.GameObject;
    public ObjectDefinition Definition { get; } = definition;

    public GameObject Instantiate(EngineHost host, GameObject? parent = null) => SceneFile.Instantiate(host, Definition, parent);
}
