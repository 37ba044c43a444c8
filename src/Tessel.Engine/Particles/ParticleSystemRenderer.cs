namespace Tessel.Engine;

/// <summary>
/// How a particle system's particles look: each a quad of the <see cref="Sprite"/>, else of the
/// <see cref="Material"/>'s main texture, else a soft round dot, tinted by the particle's colour.
/// Systems draw in <see cref="SortingOrder"/>, lowest first, then in the order they were enabled.
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private readonly TextureHold hold = new();
    private Material? material;
    private Sprite? sprite;

    [NotSerialized]
    public Material? Material
    {
        get => material;
        set { material = value; HoldShown(); }
    }

    [NotSerialized]
    public Sprite? Sprite
    {
        get => sprite;
        set { sprite = value; HoldShown(); }
    }

    public int SortingOrder { get; set; }

    private void HoldShown()
    {
        hold.Set(sprite);
        hold.Add(material);
    }

    protected internal override void OnDestroy() => hold.Clear();
}
