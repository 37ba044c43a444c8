namespace Tessel.Engine;

/// <summary>What a camera does to its viewport before drawing: fill it with its background colour, or draw over what is there.</summary>
public enum CameraClearFlags { SolidColor = 2, Depth = 3, Nothing = 4 }
