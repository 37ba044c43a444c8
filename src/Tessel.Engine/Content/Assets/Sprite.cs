namespace Tessel.Engine;

/// <summary>A rectangle of a texture (pixels, origin top left) with a border for nine-slicing (left, bottom, right, top).</summary>
public sealed class Sprite(string name, Texture? texture, RectF rect, Vector4F border) : Asset(name)
{
    public override AssetType Type => AssetType.Sprite;
    public Texture? Texture { get; } = texture;
    public RectF Rect { get; } = rect;
    public Vector4F Border { get; } = border;

    /// <summary>The rectangle as a fraction of the texture (0..1), for a draw command.</summary>
    public RectF Uv => Texture is { } t
        ? new RectF(Rect.X / t.Width, Rect.Y / t.Height, Rect.Width / t.Width, Rect.Height / t.Height)
        : new RectF(0, 0, 1, 1);
}

/// <summary>Four floats: a sprite's border.</summary>
public readonly record struct Vector4F(float X, float Y, float Z, float W);

/// <summary>Sprites packed under one tag, by name.</summary>
public sealed class SpriteAtlas(string name, string tag, IReadOnlyDictionary<string, Sprite> sprites) : Asset(name)
{
    public override AssetType Type => AssetType.SpriteAtlas;
    public string Tag { get; } = tag;
    public IReadOnlyDictionary<string, Sprite> Sprites { get; } = sprites;
    public int SpriteCount => Sprites.Count;

    public Sprite? GetSprite(string spriteName) => Sprites.GetValueOrDefault(spriteName);
}
