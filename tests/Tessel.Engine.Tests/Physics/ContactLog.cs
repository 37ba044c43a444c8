namespace Tessel.Engine.Tests;

/// <summary>Writes down the contact and trigger steps its object hears, with the fixed step they came in.</summary>
public sealed class ContactLog : Component, ICollisionHandler
{
    public List<string> Seen { get; } = [];
    public List<Collision> Collisions { get; } = [];

    private void Note(string what) => Seen.Add($"{Host.Time.FixedStepCount}:{what}");

    public void OnCollisionEnter(Collision c) { Collisions.Add(c); Note($"Enter {c.GameObject.Name}"); }
    public void OnCollisionStay(Collision c) => Note("Stay");
    public void OnCollisionExit(Collision c) => Note($"Exit {c.GameObject.Name}");
    public void OnTriggerEnter(Collider other) => Note($"TriggerEnter {other.Name}");
    public void OnTriggerStay(Collider other) => Note("TriggerStay");
    public void OnTriggerExit(Collider other) => Note($"TriggerExit {other.Name}");

    /// <summary>The steps with runs of stays folded into one "Stay*" (and "TriggerStay*").</summary>
    public IEnumerable<string> Folded()
    {
        string? last = null;
        foreach (var s in Seen)
        {
            var what = s[(s.IndexOf(':') + 1)..];
            var folded = what is "Stay" or "TriggerStay" ? what + "*" : what;
            if (folded != last || !folded.EndsWith('*')) yield return folded;
            last = folded;
        }
    }
}
