/*
 * Fills a registry with the collider, character controller and rigidbody types, 3D and 2D, through
 * one call to RegisterIn.
 */
namespace Tessel.Engine;

/// <summary>The physics component types scene files and scripts may name.</summary>
internal static class PhysicsComponents
{
    /// <summary>
    /// Types are listed by hand, so a new physics component needs its own line here.
    /// </summary>
    public static void RegisterIn(ComponentRegistry registry)
    {
        registry.Register<BoxCollider>();
        registry.Register<SphereCollider>();
        registry.Register<CapsuleCollider>();
        registry.Register<MeshCollider>();
        registry.Register<CharacterController>();
        registry.Register<Rigidbody>();
        registry.Register<BoxCollider2D>();
        registry.Register<CircleCollider2D>();
        registry.Register<CapsuleCollider2D>();
        registry.Register<PolygonCollider2D>();
        registry.Register<Rigidbody2D>();
    }
}
