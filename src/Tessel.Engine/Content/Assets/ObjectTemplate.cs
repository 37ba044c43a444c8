namespace Tessel.Engine;

/// <summary>
/// A scene-object tree that can be created any number of times. Sprites of its images may live in
/// other bundles; they were resolved when the template was read, to the keys of textures the
/// template holds, so every object it creates can draw them.
/// </summary>
public sealed class ObjectTemplate(string name, ObjectDefinition definition, IReadOnlyList<Texture>? textures = null) : Asset(name)
{
    public override AssetType Type => AssetType.GameObject;
    public ObjectDefinition Definition { get; } = definition;

    /// <summary>The textures its images name.</summary>
    public IReadOnlyList<Texture> Textures { get; } = textures ?? [];

    public GameObject Instantiate(EngineHost host, GameObject? parent = null) => SceneFile.Instantiate(host, Definition, parent);
}
