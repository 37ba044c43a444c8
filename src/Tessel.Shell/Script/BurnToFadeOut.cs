using Tessel.Engine;

namespace Tessel.Shell.Script;

/// <summary>Feeds <see cref="alphaCutoff"/> (set by authors or animation) into the "_Cutoff" property of the image's material: a burn or dissolve fade.</summary>
public sealed class BurnToFadeOut : Component
{
    private bool warned;

    [NotSerialized] public Material? material { get; set; }

    /// <summary>The value last written; −1 at first, so the first frame always writes.</summary>
    public float _alphaCutoff { get; private set; } = -1f;

    public float alphaCutoff { get; set; }

    protected override void Awake() => material = GetComponent<Image>()?.Material;

    protected override void Update()
    {
        // An image given its material after creation is picked up on a later frame.
        if (material is null && (material = GetComponent<Image>()?.Material) is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"BurnToFadeOut {Name} has no image with a material; nothing fades");
            }
            return;
        }
        if (alphaCutoff == _alphaCutoff) return;
        _alphaCutoff = alphaCutoff;
        material.SetFloat("_Cutoff", alphaCutoff);
    }
}
