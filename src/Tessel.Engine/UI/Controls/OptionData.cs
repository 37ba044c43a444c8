namespace Tessel.Engine;

/// <summary>One choice of a dropdown: its text and, optionally, an image (a sprite, or an image path or texture key).</summary>
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text) => Text = text;
    public OptionData(string text, string? imagePath) { Text = text; ImagePath = imagePath; }

    public string Text { get; set; } = "";
    [NotSerialized] public Sprite? Image { get; set; }
    /// <summary>What an image's <c>sprite</c> takes: a file of the data folder or a texture key.</summary>
    public string? ImagePath { get; set; }

    internal bool HasImage => Image is not null || !string.IsNullOrEmpty(ImagePath);

    internal void ShowOn(Image target)
    {
        if (Image is not null) target.SetSprite(Image);
        else target.Sprite = ImagePath;
    }
}
