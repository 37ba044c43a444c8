namespace Tessel.Engine;

/// <summary>
/// Clips its children, for drawing and for pointer hits, to the shape of the image on its object:
/// the parts of its sprite whose alpha reaches <see cref="AlphaThreshold"/>, over the image's
/// rectangle; without a sprite, the whole rectangle.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>Texels at least this opaque are inside the shape.</summary>
    public const float AlphaThreshold = 0.01f;

    private MaskShape? shape;

    /// <summary>Whether the mask's own graphic is drawn (it is hit either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The texture whose alpha is the shape: the sprite of the image on its object, or null for a rectangle.</summary>
    internal string? ShapeTexture(string dataPath) => GetComponent<Image>() is { IsActiveAndEnabled: true } image ? image.ResolvedTexture(dataPath) : null;

    /// <summary>
    /// Whether a point, as a fraction of the mask's rectangle (0..1 from the top left), is inside
    /// the shape. A sprite whose pixels cannot be read counts as its whole rectangle.
    /// </summary>
    internal bool Contains(float u, float v)
    {
        if (u < 0 || v < 0 || u > 1 || v > 1) return false;
        var key = ShapeTexture(Host.Storage.Data.Location);
        if (key is null) return true;
        if (shape is null || shape.Key != key) shape = MaskShape.Load(key, Host.Textures, Log);
        return shape.Contains(u, v);
    }

    protected internal override void Awake() => Host.Ui.LookComponents++;

    protected internal override void OnDestroy()
    {
        shape = null;
        Host.Ui.LookComponents--;
    }
}
