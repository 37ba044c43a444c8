namespace Tessel.Engine;

/// <summary>Clips and controllers out of a bundle: their file text, with references to other assets as "@file:name".</summary>
internal static class AnimationAssets
{
    public static Asset Decode(BundleFormat.Entry entry, byte[] data, AssetCodec.Resolver resolve)
    {
        bool Find(string reference, AssetType type, out object? value)
        {
            value = resolve(AssetRef.Parse(reference), type);
            return value is not null;
        }
        return entry.Type == AssetType.AnimationClip
            ? AnimationFormat.ReadClip(data, entry.Name, Find)
            : AnimationFormat.ReadController(data, entry.Name, Find);
    }
}
