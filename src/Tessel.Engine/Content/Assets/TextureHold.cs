namespace Tessel.Engine;

/// <summary>
/// What one holder (an image, a bundle, a cache, a draw list) keeps of its host's textures: a
/// counted hold on every texture of what it shows. It lets go explicitly: when what it shows
/// changes, when it is cleared, when its holder is destroyed or unloaded. Main thread, except a
/// bundle's, which its own lock guards.
/// </summary>
public sealed class TextureHold
{
    private List<Texture> held = [];
    private List<Texture> spare = [];

    public bool IsEmpty => held.Count == 0;

    /// <summary>Holds the textures of <paramref name="shown"/> (see <see cref="TextureStore.TexturesOf"/>) in addition to those held already.</summary>
    public void Add(object? shown)
    {
        spare.Clear();
        TextureStore.TexturesOf(shown, spare);
        foreach (var t in spare)
        {
            t.Store.Hold(t);
            held.Add(t);
        }
        spare.Clear();
    }

    /// <summary>Holds the textures of <paramref name="shown"/> instead of those held until now.</summary>
    public void Set(object? shown)
    {
        spare.Clear();
        TextureStore.TexturesOf(shown, spare);
        // The new ones first, so a texture kept across the change never counts 0 on the way.
        foreach (var t in spare) t.Store.Hold(t);
        foreach (var t in held) t.Store.Drop(t);
        (held, spare) = (spare, held);
        spare.Clear();
    }

    /// <summary>Takes over a hold the texture's maker owns (see <see cref="TextureStore"/>): nothing is counted twice.</summary>
    internal void Adopt(Texture texture) => held.Add(texture);

    /// <summary>Lets go of everything it holds; what nobody else holds goes at the next unload.</summary>
    public void Clear()
    {
        foreach (var t in held) t.Store.Drop(t);
        held.Clear();
    }

    /// <summary>Whether it holds <paramref name="texture"/>.</summary>
    public bool Holds(Texture texture) => held.Contains(texture);
}
