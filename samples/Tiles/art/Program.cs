using Tiles.Art;
using Tiles.Server;

// The sample's build step (tessel.json's "build"): `Tiles.Art CONTENT GENERATED` draws the art of
// CONTENT/art/art.json into GENERATED/assets and GENERATED/atlases and packs the texts, themes and
// levels into GENERATED/publish/files.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tiles.Art CONTENT GENERATED");
    return 2;
}
var (content, generated) = (Path.GetFullPath(args[0]), Path.GetFullPath(args[1]));
try
{
    if (ArtBuild.HasRecipe(content))
    {
        var art = ArtBuild.Build(content, generated);
        Console.WriteLine(art.Skipped ? $"art: {art.Files} files as drawn before (recipe unchanged)" : $"art: drew {art.Files} files from {ArtRecipe.File}; rewrote {art.Rewritten}");
    }
    Console.WriteLine($"packs: rewrote {ContentPacks.Write(content, generated)}");
}
catch (LevelException e)
{
    Console.Error.WriteLine("level " + e.Message);
    return 1;
}
catch (Exception e) when (e is ArtException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
