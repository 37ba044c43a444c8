/*
 * Gathers a content folder into one Plan per bundle, then writes the bundles out. Build owns the
 * dictionary of plans, sorted by bundle name, and passes it through the Add steps, which fill each
 * plan's BundleWriter by way of PlanFor and Add. References are resolved against assets already in
 * the writers, so the steps run from plain assets to those that refer to others; ResolveReference
 * notes the dependencies as it goes. Hash collisions and cycles are checked next, before the
 * output folder is touched. Faults found in the content surface as BuildException naming the
 * source file or bundle.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine;
using Tessel.Shell.Resources;

namespace Tessel.Tools.Building;

/// <summary>The build failed; the message names the files at fault.</summary>
public sealed class BuildException(string message) : Exception(message);

/// <summary>One bundle of a build: its readable name, file name, whether it is fetched on demand, and its MD5.</summary>
public sealed record BuiltBundle(string Name, string File, bool OnDemand, string Md5, long Size, bool Rewritten);

/// <summary>
/// Bundles includes the manifest, so Rewritten counts it too when its bytes changed. The list file
/// and the built-in atlas copies are not counted. ScriptCount is the number of Lua files, not of
/// script bundles.
/// </summary>
public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, int Rewritten, int ScriptCount)
{
    /// <summary>
    /// Wider than BundleShipping.Ships: whatever lacks the on-demand prefix is here, ordinary asset
    /// bundles included.
    /// </summary>
    public IEnumerable<BuiltBundle> Shipped => Bundles.Where(b => !b.OnDemand);
}

/// <summary>
/// Turns a content folder into bundles (docs/bundle-format.md, "Build"): Lua/ into the script
/// bundles, assets/ into one bundle per folder, atlases/ into one atlas bundle per tag, and the
/// manifest bundle ABWorld with every bundle's dependencies. The same inputs always give the same
/// bytes, and a file whose bytes did not change is not written again.
/// </summary>
public static partial class BundleBuild
{
    /// <summary>
    /// These names also head the source paths in error messages and the folder labels that PlanFor
    /// compares.
    /// </summary>
    public const string ScriptsFolder = "Lua", AssetsFolder = "assets", AtlasesFolder = "atlases";

    /// <summary>Bundles whose name starts so are not installed with the game but fetched when first asked for.</summary>
    public const string OnDemandPrefix = "dlc_";

    /// <summary>The build's list of bundles, beside them in the output folder.</summary>
    public const string ListFile = "bundles.txt";

    /// <summary>Where the built-in copies of the atlases go (for hosts that do not read bundles).</summary>
    public const string BuiltinFolder = "Resources";

    /// <summary>
    /// A bundle in the making: its contents so far, where they came from and which other bundles
    /// they refer to.
    /// </summary>
    private sealed class Plan(string name)
    {
        public string Name { get; } = name;
        /// <summary>
        /// Derived from the readable name by a hash, so two names could meet in one file name;
        /// CheckHashes refuses that.
        /// </summary>
        public string File { get; } = ResourceManager.GetABNameHash(name);
        /// <summary>
        /// Source folders relative to the root, such as assets/Ui/Icons. PlanFor refuses a second,
        /// different folder, so the list holds one entry at most.
        /// </summary>
        public List<string> Folders { get; } = [];
        public BundleWriter Writer { get; } = new();
        /// <summary>
        /// Direct dependencies by readable bundle name, not file name. The fixed order makes the
        /// manifest come out the same on each build.
        /// </summary>
        public SortedSet<string> DependsOn { get; } = new(StringComparer.Ordinal);
        public bool IsScripts { get; init; }
        /// <summary>
        /// Set for atlas bundles and null for others; Build writes the extra copy under Resources/
        /// when it is set.
        /// </summary>
        public string? AtlasTag { get; init; }
    }

    /// <summary>The nine-slice border beside a PNG: "left bottom right top" in its pixels.</summary>
    public const string BorderExtension = ".border";

    /// <param name="generatedDir">What a game's build step made, laid out like a content folder; its assets/ and atlases/ are read beside the content's own.</param>
    public static BuildResult Build(string contentDir, string outDir, Action<int, int>? progress = null, string? generatedDir = null)
    {
        contentDir = Path.GetFullPath(contentDir);
        if (!Directory.Exists(contentDir)) throw new BuildException($"content folder \"{contentDir}\" does not exist");
        // Generated files fill the same bundles as the hand-made files of the content folder.
        List<string> roots = [contentDir];
        // A generated folder that does not exist is passed over without an error, unlike a missing
        // content folder.
        if (generatedDir is not null && Directory.Exists(generatedDir)) roots.Add(Path.GetFullPath(generatedDir));
        // The ordinal order of the names decides the order of writing, of progress and of the
        // lines in the list file.
        var plans = new SortedDictionary<string, Plan>(StringComparer.Ordinal);
        var scripts = AddScripts(contentDir, plans);
        var animations = new List<AnimationFile>();
        var templates = AddAssets(roots, plans, animations);
        // Atlases have to be in their writers before animations and templates are added, since a
        // reference to an asset not yet there is refused.
        AddAtlases(roots, plans);
        AddAnimations(animations, plans);
        AddTemplates(templates, plans);
        // Must come before Dependencies, whose result is keyed by file name: two bundles sharing
        // one would overwrite each other's entry.
        CheckHashes(plans);
        // DependsOn is complete only now, after the animations and templates have had their
        // references resolved.
        var manifest = Dependencies(plans);

        Directory.CreateDirectory(outDir);
        var built = new List<BuiltBundle>();
        // Names the cleanup below must keep; each bundle adds its own file name as it is written.
        var wanted = new HashSet<string>(StringComparer.Ordinal) { ResourceManager.ManifestBundle, ListFile };
        var done = 0;
        foreach (var plan in plans.Values)
        {
            var bytes = plan.Writer.ToArray();
            var rewritten = WriteIfChanged(Path.Join(outDir, plan.File), bytes);
            // Hosts that do not read bundles get the same bytes at, for the tag Icons,
            // Resources/SpriteAtlas/Icons/Icons plus the bundle extension.
            if (plan.AtlasTag is { } tag)
                WriteIfChanged(Path.Join(outDir, BuiltinFolder, "SpriteAtlas", tag, tag + AppConstExt), bytes);
            wanted.Add(plan.File);
            built.Add(new BuiltBundle(plan.Name, plan.File, plan.Name.StartsWith(OnDemandPrefix, StringComparison.Ordinal), Md5(bytes), bytes.Length, rewritten));
            // The total has one more for the manifest: three bundles report 1 of 4 to 3 of 4 here,
            // and the manifest 4 of 4.
            progress?.Invoke(++done, plans.Count + 1);
        }
        var manifestBytes = new BundleWriter().AddManifest(manifest, []).ToArray();
        var manifestRewritten = WriteIfChanged(Path.Join(outDir, ResourceManager.ManifestBundle), manifestBytes);
        built.Add(new BuiltBundle(ResourceManager.ManifestBundle, ResourceManager.ManifestBundle, false, Md5(manifestBytes), manifestBytes.Length, manifestRewritten));
        progress?.Invoke(++done, plans.Count + 1);

        var list = new StringBuilder();
        // BundleShipping.ReadList splits these lines at '|' and takes the first two fields as name
        // and file, so their order must stay.
        foreach (var b in built) list.Append(b.Name).Append('|').Append(b.File).Append('|').Append(b.OnDemand ? "on-demand" : "installed").Append('\n');
        WriteIfChanged(Path.Join(outDir, ListFile), Encoding.UTF8.GetBytes(list.ToString()));

        // Bundles of an earlier build that this one no longer makes.
        foreach (var file in Directory.EnumerateFiles(outDir))
        {
            var name = Path.GetFileName(file);
            // Files directly in outDir with the bundle extension can be deleted here; subfolders,
            // Resources/ among them, are not searched.
            if (name.EndsWith(AppConstExt, StringComparison.Ordinal) && !wanted.Contains(name)) File.Delete(file);
        }
        return new BuildResult(built, built.Count(b => b.Rewritten), scripts);
    }

    private const string AppConstExt = Shell.Boot.AppConst.ExtName;

    /// <summary>
    /// Returns the number of scripts added. A content folder without Lua/ is accepted and gives 0
    /// and no script bundle.
    /// </summary>
    private static int AddScripts(string contentDir, SortedDictionary<string, Plan> plans)
    {
        var root = Path.Join(contentDir, ScriptsFolder);
        if (!Directory.Exists(root)) return 0;
        var count = 0;
        // Files with another ending, ".LUA" included, are skipped silently here, while an unknown
        // extension under assets/ fails the build.
        foreach (var (relative, full) in Files(root).Where(f => f.Relative.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var (bundle, asset) = BundleScripts.Locate(relative);
            var slash = relative.LastIndexOf('/');
            // The label for PlanFor: ui/main/Login.lua gives "Lua/ui/main", and a script at the
            // top, such as Main.lua, gives "Lua".
            var folder = slash < 0 ? ScriptsFolder : ScriptsFolder + "/" + relative[..slash];
            var plan = PlanFor(plans, bundle, folder, ScriptsFolder + "/" + relative, scripts: true);
            Add(plan, asset, AssetType.TextAsset, File.ReadAllBytes(full), ScriptsFolder + "/" + relative);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Adds the assets that stand alone, and materials at the end. Animations go into the caller's
    /// list and templates are returned, because both may refer to bundles that are not filled yet.
    /// </summary>
    private static List<(Plan Plan, string Name, string Source, string Full)> AddAssets(List<string> roots, SortedDictionary<string, Plan> plans, List<AnimationFile> animations)
    {
        var templates = new List<(Plan Plan, string Name, string Source, string Full)>();
        var materials = new List<(Plan Plan, string Name, string Source, string Full)>();
        foreach (var (relative, full) in Files(roots, AssetsFolder))
        {
            var source = AssetsFolder + "/" + relative;
            var slash = relative.LastIndexOf('/');
            if (slash < 0) throw new BuildException($"{source}: a file directly under {AssetsFolder}/ belongs to no bundle; put it in a folder");
            var p = ABPath.Parse(relative);
            var plan = PlanFor(plans, p.abname, AssetsFolder + "/" + relative[..slash], source, scripts: false);
            var name = Path.GetFileNameWithoutExtension(p.assetname);
            // Asked before the switch, because .anim.json also ends in .json and would otherwise
            // be stored as a plain TextAsset.
            if (AnimationFile.From(plan, relative, source, full) is { } animation) { animations.Add(animation); continue; }
            switch (Path.GetExtension(relative).ToLowerInvariant())
            {
                case ".png":
                    var png = File.ReadAllBytes(full);
                    if (!Texture.TryReadSize(png, out var width, out var height, out var error)) throw new BuildException($"{source}: {error}");
                    Add(plan, name, AssetType.Texture, png, source);
                    // One PNG makes two assets of the same name, told apart by type. The sprite
                    // covers the whole image: a 64 by 32 picture gets the rectangle 0, 0, 64, 32.
                    Add(plan, name, AssetType.Sprite, AssetCodec.EncodeSprite(new AssetRef("", name), new RectF(0, 0, width, height), Border(full, source)), source);
                    break;
                // Makes no asset itself, since Border reads it when the PNG is handled. The PNG
                // must lie in the same root: a border in the content folder does not serve a
                // generated image.
                case BorderExtension:
                    if (!File.Exists(Path.ChangeExtension(full, ".png"))) throw new BuildException($"{source}: a border file belongs beside a PNG of its name");
                    break;
                case ".wav":
                    var wav = File.ReadAllBytes(full);
                    // Decoded just to find faults at build time; the bundle gets the file's bytes
                    // unchanged. Fonts below are treated the same way.
                    if (AudioClip.FromWav(name, wav, out var wavError) is null) throw new BuildException($"{source}: {wavError}");
                    Add(plan, name, AssetType.AudioClip, wav, source);
                    break;
                case ".txt" or ".json" or ".bytes":
                    Add(plan, name, AssetType.TextAsset, File.ReadAllBytes(full), source);
                    break;
                case ".ttf" or ".otf":
                    var font = File.ReadAllBytes(full);
                    if (Font.FromBytes(name, font, out var fontError) is null) throw new BuildException($"{source}: {fontError}");
                    Add(plan, name, AssetType.Font, font, source);
                    break;
                case MaterialFile.Extension:
                    materials.Add((plan, name, source, full));
                    break;
                case ".template":
                    templates.Add((plan, name, source, full));
                    break;
                default:
                    throw new BuildException($"{source}: no asset type for the extension \"{Path.GetExtension(relative)}\" (.png, .wav, .txt, .json, .bytes, .ttf, .otf, .mat, .template)");
            }
        }
        // After the loop, because a material may be met before the textures of its folder.
        AddMaterials(materials);
        return templates;
    }

    // After the folder's images: a material names textures of its own bundle, which must be there.
    private static void AddMaterials(List<(Plan Plan, string Name, string Source, string Full)> materials)
    {
        foreach (var (plan, name, source, full) in materials)
        {
            var text = File.ReadAllText(full);
            try
            {
                // Parsed for its errors alone. The 1 by 1 texture stands for any image the bundle
                // has, and null tells the parser that the name is unknown.
                MaterialFile.Parse(name, text, texture => plan.Writer.Contains(texture, AssetType.Texture) ? new Texture2D(1, 1) : null);
            }
            catch (FormatException e)
            {
                throw new BuildException($"{source}: {e.Message} (textures are named by the asset name of a PNG in the same folder)");
            }
            // Encodes the decoded text again, so the bundle holds UTF-8 without a byte order mark
            // whatever the file had.
            Add(plan, name, AssetType.Material, Encoding.UTF8.GetBytes(text), source);
        }
    }

    // Templates last: their references name assets of any bundle (atlases too), which must all be known.
    private static void AddTemplates(List<(Plan Plan, string Name, string Source, string Full)> templates, SortedDictionary<string, Plan> plans)
    {
        // Collected before any template is added, so one template can refer to another that comes
        // later in the loop.
        var templateNames = templates.Select(t => (t.Plan.Name, t.Name)).ToHashSet();
        foreach (var (plan, name, source, full) in templates)
            Add(plan, name, AssetType.GameObject, Encoding.UTF8.GetBytes(Template(plan, source, File.ReadAllText(full), plans, templateNames)), source);
    }

    private static void AddAtlases(List<string> roots, SortedDictionary<string, Plan> plans)
    {
        // A tag folder present in both roots counts once, and its images from both go into one
        // atlas.
        var tags = roots.Select(r => Path.Join(r, AtlasesFolder)).Where(Directory.Exists)
            .SelectMany(Directory.EnumerateDirectories).Select(Path.GetFileName).OfType<string>().Distinct().Order(StringComparer.Ordinal);
        foreach (var tag in tags)
        {
            var source = AtlasesFolder + "/" + tag;
            // The bundle name is lower case while the tag keeps its case as asset name: Icons
            // gives the bundle spriteatlas_icons. Tags differing in case alone meet in one bundle
            // name, and PlanFor refuses the second. BundleShipping.Ships recognises atlases by
            // this prefix.
            var plan = PlanFor(plans, ("SpriteAtlas_" + tag).ToLowerInvariant(), source, source, scripts: false, atlasTag: tag);
            var sprites = new List<(string, AssetRef, RectF, Vector4F)>();
            foreach (var (relative, full) in Files(roots, AtlasesFolder + "/" + tag))
            {
                if (!relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || relative.Contains('/'))
                    throw new BuildException($"{source}/{relative}: an atlas folder holds PNG images only, side by side");
                var name = Path.GetFileNameWithoutExtension(relative);
                var png = File.ReadAllBytes(full);
                if (!Texture.TryReadSize(png, out var width, out var height, out var error)) throw new BuildException($"{source}/{relative}: {error}");
                Add(plan, name, AssetType.Texture, png, source + "/" + relative);
                sprites.Add((name, new AssetRef("", name), new RectF(0, 0, width, height), default));
            }
            // Added after the loop, when the list of sprites is complete; each sprite refers to
            // the texture stored under its own name.
            Add(plan, tag, AssetType.SpriteAtlas, AssetCodec.EncodeAtlas(tag, sprites), source);
        }
    }

    // "@Ui/Icons/Star" in a template names the asset Star of the bundle ui_icons; in the bundle it
    // becomes that bundle's file name, and the template's bundle depends on it.
    private static string Template(Plan plan, string source, string json, SortedDictionary<string, Plan> plans, HashSet<(string, string)> templates)
    {
        JsonNode root;
        try
        {
            // A file holding just the JSON word null parses to a null node and is refused here.
            // Comments and trailing commas are accepted in the source and are gone from the text
            // written back.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new BuildException($"{source}: empty template");
            // The result is dropped: the call checks the template as written, before its
            // references are changed.
            SceneFile.ParseTemplate(json, source);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        void Visit(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    // A copy again, since the loop replaces properties of the object it walks.
                    foreach (var (key, value) in o.ToList())
                    {
                        // Any property whose string value starts with the prefix counts as a
                        // reference, whatever its key. Strings that are themselves array items
                        // have no case in Visit and stay as written.
                        if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(AssetCodec.ReferencePrefix, StringComparison.Ordinal))
                            o[key] = Reference(text[AssetCodec.ReferencePrefix.Length..]);
                        else Visit(value);
                    }
                    break;
                case JsonArray a:
                    foreach (var item in a) Visit(item);
                    break;
            }
        }
        string Reference(string path) => ResolveReference(plan, source, path, plans, templates);
        Visit(root);
        return root.ToJsonString();
    }

    // "@Ui/Icons/Star" becomes "@<file of ui_icons>:Star" ("@:Star" in its own bundle), and the referring bundle depends on it.
    private static string ResolveReference(Plan plan, string source, string path, SortedDictionary<string, Plan> plans, HashSet<(string, string)> templates)
    {
        ABPath target;
        try { target = ABPath.Parse(path); }
        catch (ArgumentException) { throw new BuildException($"{source}: reference \"@{path}\" is not an asset path (Folder/Asset)"); }
        // The name may belong to an asset of any type. The set of templates stands in for those
        // not yet in a writer; without it a template could refer only to templates added before
        // it.
        if (!plans.TryGetValue(target.abname, out var other) || !other.Writer.Contains(target.assetname) && !templates.Contains((other.Name, target.assetname)))
            throw new BuildException($"{source}: reference \"@{path}\" names no asset of the build");
        // A reference within the same bundle is not a dependency; recording it would make
        // Dependencies report a cycle.
        if (other != plan) plan.DependsOn.Add(other.Name);
        return AssetCodec.ReferencePrefix + (other == plan ? "" : other.File) + ":" + target.assetname;
    }

    private static Plan PlanFor(SortedDictionary<string, Plan> plans, string name, string folder, string source, bool scripts, string? atlasTag = null)
    {
        // Spaces pass, while control characters and anything above 127 do not. The message names
        // the folder because the bundle name is derived from it.
        if (name.Length == 0 || name.Any(c => c > 127 || char.IsControl(c)))
            throw new BuildException($"{source}: bundle name \"{name}\" (from {folder}/) must be non-empty printable ASCII");
        if (!plans.TryGetValue(name, out var plan))
        {
            // The flags are fixed by the first file of a bundle; later calls with the same name
            // get this plan as it is.
            plan = new Plan(name) { IsScripts = scripts, AtlasTag = atlasTag };
            plans.Add(name, plan);
        }
        // Different folders can lead to one bundle name, as names are folded: Ui/Icons becomes
        // ui_icons. Merging them silently would mix their assets, so the second is refused. The
        // content and generated roots use the same relative label and therefore share the plan.
        var known = plan.Folders.FirstOrDefault(f => !string.Equals(f, folder, StringComparison.Ordinal));
        if (known is not null && !plan.Folders.Contains(folder))
            throw new BuildException($"{folder}/ and {known}/ both make the bundle \"{name}\"; rename one of them");
        if (!plan.Folders.Contains(folder)) plan.Folders.Add(folder);
        return plan;
    }

    /// <summary>
    /// The one way into a plan's writer, so that its exceptions reach the user with the source
    /// file. Star.txt and Star.json in one folder both become the TextAsset "Star", and the second
    /// is refused.
    /// </summary>
    private static void Add(Plan plan, string name, AssetType type, byte[] data, string source)
    {
        try { plan.Writer.Add(name, type, data); }
        catch (DuplicateAssetException) { throw new BuildException($"{source}: bundle \"{plan.Name}\" already has an asset \"{name}\" ({type})"); }
        catch (ArgumentException e) { throw new BuildException($"{source}: {e.Message}"); }
    }

    private static void CheckHashes(SortedDictionary<string, Plan> plans)
    {
        // Starts with the manifest's own file name, so a bundle whose hash gave that name is
        // refused as well.
        var byFile = new Dictionary<string, string>(StringComparer.Ordinal) { [ResourceManager.ManifestBundle] = ResourceManager.ManifestBundle };
        foreach (var plan in plans.Values)
        {
            if (byFile.TryGetValue(plan.File, out var other))
                throw new BuildException($"bundles \"{plan.Name}\" ({string.Join(", ", plan.Folders)}) and \"{other}\" have the same file name {plan.File}");
            byFile[plan.File] = plan.Name;
        }
    }

    /// <summary>For every bundle, its full transitive dependencies (dependencies of a dependency first); a cycle is refused.</summary>
    private static Dictionary<string, string[]> Dependencies(SortedDictionary<string, Plan> plans)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var plan in plans.Values)
        {
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            void Visit(Plan p, List<string> path)
            {
                foreach (var d in p.DependsOn)
                {
                    // Has to come before the test of seen: a bundle on the current path is usually
                    // in seen already, and skipping it there would hide the cycle.
                    if (d == plan.Name || path.Contains(d))
                        throw new BuildException($"dependency cycle: {string.Join(" -> ", path.Append(d))} (from the templates of {string.Join(", ", plans[d].Folders)})");
                    // A bundle reached by two ways is listed once. If A needs B and C, and both
                    // need D, the list for A is D, B, C.
                    if (!seen.Add(d)) continue;
                    // Each branch gets its own copy of the path, so a bundle shared by two
                    // siblings is not mistaken for a cycle.
                    Visit(plans[d], [.. path, d]);
                    // Appended after the visit, which puts what d needs before d itself. The list
                    // holds file names, although the walk goes by readable names.
                    order.Add(plans[d].File);
                }
            }
            Visit(plan, [plan.Name]);
            result[plan.File] = [.. order];
        }
        return result;
    }

    /// <summary>
    /// The files of one folder of every root, in name order; a name in two roots (a hand-made file
    /// where the build step generated one) is refused.
    /// </summary>
    private static List<(string Relative, string Full)> Files(List<string> roots, string folder)
    {
        // Paths are relative to each root, so equal names from two roots end up next to each other
        // after the sort.
        var files = roots.Select(r => Path.Join(r, folder)).Where(Directory.Exists).SelectMany(Files).OrderBy(f => f.Relative, StringComparer.Ordinal).ToList();
        // Comparing neighbours is enough because the list is sorted; with fewer than two files the
        // loop does not run.
        for (var i = 1; i < files.Count; i++)
            if (files[i].Relative == files[i - 1].Relative)
                throw new BuildException($"{folder}/{files[i].Relative}: both in the content folder and made by the game's build step; remove one");
        return files;
    }

    // A nine-slice border (left bottom right top, in pixels) from the PNG's .border file, if any.
    private static Vector4F Border(string png, string source)
    {
        var path = Path.ChangeExtension(png, BorderExtension);
        // Without a border file all four sides are zero.
        if (!File.Exists(path)) return default;
        var f = File.ReadAllText(path).Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var v = new float[4];
        // The count is tested first, so i stays within v. Each test also stores its number through
        // out v[i]: "4 4 8 8" fills v with 4, 4, 8, 8. The invariant culture reads "1.5" alike on
        // every machine, and negative numbers and NaN fail the comparison.
        if (f.Length != 4 || !f.Select((t, i) => float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]) && v[i] >= 0).All(ok => ok))
            throw new BuildException($"{source}: its border file holds four numbers, left bottom right top");
        return new Vector4F(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Yields paths with '/' on every platform, in ordinal order, since the file system promises
    /// none. Files whose own name starts with a dot are left out; a dot in a folder's name does not
    /// matter.
    /// </summary>
    private static IEnumerable<(string Relative, string Full)> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), f))
            .Where(f => !Path.GetFileName(f.Item1).StartsWith('.'))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>Writes the file only when its bytes differ from what is there; true when it wrote.</summary>
    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        // The length is compared first, so a file of another size is not read at all.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        // Needed for the atlas copies, whose subfolders nothing else creates.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Through a temporary file, so a build stopped halfway leaves no half-written bundle.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        // The temporary file lies in the target's own folder, so the move is a rename and not a
        // copy across volumes.
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
