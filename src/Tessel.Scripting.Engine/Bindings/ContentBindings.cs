/*
 * Exposes loaded assets, bundles and the Resources lookup to Lua, mostly as read-only views.
 * Scripts get most of these objects by loading them from a bundle or from Resources, and create
 * only sprites and template instances themselves. The host is captured where an object has to be
 * placed or looked up: in ObjectTemplate.Instantiate and Resources.Load.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Assets and bundles as the scripts see them. Asset types are passed from Lua by name
/// ("Texture", "Sprite", "SpriteAtlas", "TextAsset", "AudioClip", "GameObject", "Object").
/// </summary>
public static class ContentBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // The Lua name differs from the C# one: scripts see Asset as Object.
        b.Class<Asset>("Object")
            .Property("name", a => a.Name);
        b.Class<Texture>("Texture")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Property("key", t => t.Key);
        // The overload with a name and a size makes a sprite without a texture, so texture and
        // textureKey are nil for it and scripts must expect that. The rect property is text made
        // by ToString, not a RectF, so it cannot be passed back to Create.
        b.Class<Sprite>("Sprite")
            // Made in script: a plain rectangle of a size in texels, or a part of a bundle's texture (with a border: left, bottom, right, top).
            .Static("Create", (string name, float width, float height) => new Sprite(name, null, new RectF(0, 0, width, height), default))
            .Static("Create", (Texture texture, RectF rect) => new Sprite(texture.Name, texture, rect, default))
            .Static("Create", (Texture texture, RectF rect, float left, float bottom, float right, float top) => new Sprite(texture.Name, texture, rect, new Vector4F(left, bottom, right, top)))
            .Property("texture", s => s.Texture)
            .Property("rect", s => s.Rect.ToString())
            .Property("textureKey", s => s.Texture == null ? null : s.Texture.Key);
        b.Class<SpriteAtlas>("SpriteAtlas")
            .Property("tag", a => a.Tag)
            .Property("spriteCount", a => a.SpriteCount)
            .Method("GetSprite", (SpriteAtlas a, string name) => a.GetSprite(name));
        b.Class<TextAsset>("TextAsset")
            .Property("text", t => t.Text)
            .Property("bytes", t => t.Bytes);
        b.Class<AudioClip>("AudioClip")
            .Property("length", c => c.Length)
            .Property("samples", c => c.Samples)
            .Property("channels", c => c.Channels)
            .Property("frequency", c => c.Frequency);
        // The host is passed along in both forms, with or without a parent.
        b.Class<ObjectTemplate>("ObjectTemplate")
            .Method("Instantiate", (ObjectTemplate t) => t.Instantiate(host))
            .Method("Instantiate", (ObjectTemplate t, GameObject parent) => t.Instantiate(host, parent));
        b.Class<BundleManifest>("AssetBundleManifest")
            .Method("GetAllAssetBundles", m => m.GetAllAssetBundles())
            .Method("GetAllDependencies", (BundleManifest m, string name) => m.GetAllDependencies(name))
            .Method("GetAllAssetBundlesWithVariant", m => m.GetAllAssetBundlesWithVariant());
        // A bundle loads by asset name and type together; the flag of Unload goes to the engine
        // unchanged.
        b.Class<AssetBundle>("AssetBundle")
            .Property("name", a => a.Name)
            .Property("isEmpty", a => a.IsEmpty)
            .Method("GetAllAssetNames", a => a.GetAllAssetNames())
            .Method("Contains", (AssetBundle a, string name) => a.Contains(name))
            .Method("LoadAsset", (AssetBundle a, string name, AssetType type) => a.LoadAsset(name, type))
            .Method("Unload", (AssetBundle a, bool all) => a.Unload(all));
        // Reads host.Resources at each call, not once when the class is declared.
        b.StaticClass("Resources")
            .Static("Load", (string path, AssetType type) => host.Resources.Load(path, type));
    }
}
