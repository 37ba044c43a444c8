using System.Text.Json;

namespace Tessel.Engine;

/// <summary>A parsed scene file: what to create when the scene loads.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public int BuildIndex { get; init; }
    public List<ObjectDefinition> Objects { get; init; } = [];
}

/// <summary>One object of a scene or template, with its components and children.</summary>
public sealed class ObjectDefinition
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public JsonElement? Rect { get; init; }
    public JsonElement? Transform { get; init; }
    public string? Template { get; init; }
    public List<ComponentDefinition> Components { get; init; } = [];
    public List<ObjectDefinition> Children { get; init; } = [];
}

/// <summary>A component by its registered type name and the values of its serialised members.</summary>
public sealed class ComponentDefinition
{
    public required string Type { get; init; }
    public Dictionary<string, JsonElement> Fields { get; init; } = [];
}
