namespace Tessel.Engine;

public sealed partial class GameObject
{
    private int layer;

    /// <summary>The layer (0 to 31) a camera's culling mask and the layer masks of physics queries select by.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"layer {value} is not between 0 and 31");
    }
}
