using Tessel.Engine;

namespace Tessel.Engine.Tests.OtherNamespace;

/// <summary>A second component named like <see cref="SceneFileTests.Probe"/>: a scene could not tell them apart.</summary>
public class Probe : Component;
