/*
 * Takes animation files from their place in assets/ to finished bundle entries, in two steps.
 * While the asset folders are walked, AnimationFile.From picks out clips and controllers by their
 * double extension and they are held back. Once the other assets and the atlases are in their
 * writers, AddAnimations checks each file with AnimationFormat, and Rewrite turns its references
 * into bundle references. That last step also records the dependencies between bundles, so it must
 * run before these are collected.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Tools.Building;

// Clips (*.anim.json) and controllers (*.controller.json) of assets/ (docs/animation-format.md):
// checked with the reader the game loads them with, their references made bundle references.
public static partial class BundleBuild
{
    private sealed record AnimationFile(Plan Plan, string Name, AssetType Type, string Source, string Full)
    {
        /// <summary>
        /// Null means the file is no animation, and AddAssets then goes on to its own choice by
        /// extension.
        /// </summary>
        public static AnimationFile? From(Plan plan, string relative, string source, string full)
        {
            var file = relative[(relative.LastIndexOf('/') + 1)..];
            foreach (var (ending, type) in new[] { (AnimationFormat.ClipExtension, AssetType.AnimationClip), (AnimationFormat.ControllerExtension, AssetType.AnimatorController) })
            {
                if (!file.EndsWith(ending, StringComparison.OrdinalIgnoreCase)) continue;
                // Cuts off the whole double ending: Run.anim.json gives "Run", where
                // Path.GetFileNameWithoutExtension would leave "Run.anim".
                var name = file[..^ending.Length];
                if (name.Length == 0) throw new BuildException($"{source}: the file name before {ending} names the asset and is empty");
                return new AnimationFile(plan, name, type, source, full);
            }
            return null;
        }
    }

    // Clips before controllers: a controller's states name clips, which must be in the build by then.
    private static void AddAnimations(List<AnimationFile> files, SortedDictionary<string, Plan> plans)
    {
        // Stays empty: templates are added after animations, so a reference from a clip or
        // controller to a template is refused by ResolveReference.
        var none = new HashSet<(string, string)>();
        // Sorts by the numeric value of AssetType, so clips come first as long as AnimationClip is
        // numbered below AnimatorController. OrderBy is stable and keeps the files of one type in
        // their given order.
        foreach (var f in files.OrderBy(f => f.Type))
        {
            var bytes = File.ReadAllBytes(f.Full);
            bool Exists(string reference, AssetType type, out object? value)
            {
                // The build has no loaded object to hand over, so value stays null even when the
                // answer is true; the reader learns just whether an asset of that name and type
                // exists.
                value = null;
                ABPath target;
                try { target = ABPath.Parse(reference); }
                catch (ArgumentException) { return false; }
                return plans.TryGetValue(target.abname, out var other) && other.Writer.Contains(target.assetname, type);
            }
            try
            {
                if (f.Type == AssetType.AnimationClip) AnimationFormat.ReadClip(bytes, f.Name, Exists);
                else AnimationFormat.ReadController(bytes, f.Name, Exists);
            }
            catch (FormatException e)
            {
                throw new BuildException($"{f.Source}: {e.Message}");
            }
            // Added inside the loop, so that Exists finds this clip when a later controller names
            // it.
            Add(f.Plan, f.Name, f.Type, Rewrite(f, bytes, plans, none), f.Source);
        }
    }

    private static byte[] Rewrite(AnimationFile f, byte[] bytes, SortedDictionary<string, Plan> plans, HashSet<(string, string)> none)
    {
        var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        void Visit(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    // Iterates over a copy, because assigning o[key] while enumerating the object
                    // itself would throw.
                    foreach (var (key, value) in o.ToList())
                    {
                        // Here a string is a reference when it has the prefix and its key is
                        // "sprite" or "clip"; under another key the same text stays as written.
                        // Templates are looser and take any key.
                        if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(AssetCodec.ReferencePrefix, StringComparison.Ordinal) && key is "sprite" or "clip")
                            o[key] = ResolveReference(f.Plan, f.Source, text[AssetCodec.ReferencePrefix.Length..], plans, none);
                        else Visit(value);
                    }
                    break;
                case JsonArray a:
                    foreach (var item in a) Visit(item);
                    break;
            }
        }
        Visit(root);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }
}
