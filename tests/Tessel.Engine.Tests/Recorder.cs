/*
 * Turns lifecycle calls into text entries such as "r.Awake", so that tests can compare order and
 * count as a plain list. Components given the same Steps list and different tags show how their
 * calls interleave, and the two optional hooks let a test act from inside Awake or Update.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests;

/// <summary>A component that writes each lifecycle step it receives into a shared list.</summary>
public class Recorder : Component
{
    public List<string> Steps { get; set; } = [];
    public string Tag { get; set; } = "r";
    public Action<Recorder>? OnAwake { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }

    private void Add(string step) => Steps.Add($"{Tag}.{step}");
    protected override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// The entry is written before the hook runs, so it remains when the hook throws and precedes
    /// whatever the hook logs.
    /// </summary>
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("OnApplicationQuit");
}
