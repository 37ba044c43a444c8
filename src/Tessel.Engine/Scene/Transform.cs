using System.Numerics;

namespace Tessel.Engine;

/// <summary>Position, rotation (degrees about z) and scale of an object relative to its parent.</summary>
public class Transform : Component
{
    public Vector3 LocalPosition { get; set; }
    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => GameObject.Parent?.Transform;
    public int ChildCount => GameObject.Children.Count;
    public Transform GetChild(int index) => GameObject.Children[index].Transform;
    public Transform? Find(string path) => GameObject.FindChild(path)?.Transform;
    public void SetAsLastSibling() => GameObject.SetAsLastSibling();
    public void SetParent(Transform? parent) => GameObject.SetParent(parent?.GameObject);

    /// <summary>Position in world space (rotation is not applied to children: enough for 2D scenes).</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p is null ? LocalPosition : p.Position + LocalPosition * p.LossyScale;
        }
        set
        {
            var p = Parent;
            LocalPosition = p is null ? value : (value - p.Position) / p.LossyScale;
        }
    }

    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;
}
