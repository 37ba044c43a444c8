using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Where particles start and which way they go, in the emitter's x-y plane: the world is seen
/// along z, so the shapes lie flat in it. A cone and a box emit along the emitter's up (+y,
/// turned by its rotation); a circle and a point emit outwards from their centre.
/// </summary>
public sealed class ShapeModule
{
    internal ShapeModule() { }

    public bool Enabled { get; set; } = true;
    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
    private float radius = 1f, arc = 360f, angle = 25f;

    // Numbers that are not finite are ignored: they would put every particle nowhere.
    public float Radius { get => radius; set => radius = float.IsFinite(value) ? value : radius; }

    /// <summary>Degrees of a circle that particles start on, counter-clockwise from +x.</summary>
    public float Arc { get => arc; set => arc = float.IsFinite(value) ? value : arc; }

    /// <summary>Degrees a cone opens to each side of its axis.</summary>
    public float Angle { get => angle; set => angle = float.IsFinite(value) ? value : angle; }

    /// <summary>Size of a box shape (its centre at the emitter).</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>A start position (emitter units, unturned) and a unit direction for one particle.</summary>
    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled) { position = Vector3.Zero; direction = Vector3.UnitY; return; }
        var reach = System.Math.Max(0f, radius);
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Cone:
            {
                var across = random.Range(-1f, 1f);
                var half = System.Math.Clamp(Angle, 0f, 90f) * (MathF.PI / 180f);
                // Particles lean outwards in step with where they start on the base, as a cone's
                // surface does; a cone of no radius sprays anywhere inside its angle.
                var lean = reach > 0 ? across * half : random.Range(-half, half);
                position = new Vector3(across * reach, 0, 0);
                direction = new Vector3(MathF.Sin(lean), MathF.Cos(lean), 0);
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                var arc = System.Math.Clamp(Arc, 0f, 360f) * (MathF.PI / 180f);
                var a = random.Range(0f, arc);
                // The square root spreads them evenly over the disc rather than crowding the middle.
                var r = reach * MathF.Sqrt(random.Next01());
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = direction * r;
                break;
            }
            case ParticleSystemShapeType.Box:
            {
                var s = Scale;
                position = new Vector3(random.Range(-0.5f, 0.5f) * s.X, random.Range(-0.5f, 0.5f) * s.Y, random.Range(-0.5f, 0.5f) * s.Z);
                direction = Vector3.UnitY;
                break;
            }
            default:
            {
                var a = random.Range(0f, MathF.Tau);
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                break;
            }
        }
    }
}
