/*
 * Hands each of the engine's trigger steps to at most one script callback, stored through Replace
 * so that assigning a different delegate, or null, releases the Lua function behind the old one.
 */
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Script;

/// <summary>Trigger steps for the scripts, as the collision steps are: a callback taking the other collider.</summary>
public sealed partial class Eventer
{
    private Action<Collider>? onTriggerEnter, onTriggerExit, onTriggerStay;

    [NotSerialized] public Action<Collider>? OnTriggerEnterCallback { get => onTriggerEnter; set => Replace(ref onTriggerEnter, value); }
    [NotSerialized] public Action<Collider>? OnTriggerExitCallback { get => onTriggerExit; set => Replace(ref onTriggerExit, value); }
    [NotSerialized] public Action<Collider>? OnTriggerStayCallback { get => onTriggerStay; set => Replace(ref onTriggerStay, value); }

    /// <summary>
    /// A step that arrives once the object is destroyed is dropped, as is one with no callback set.
    /// </summary>
    void ICollisionHandler.OnTriggerEnter(Collider other) { if (!IsDestroyed) onTriggerEnter?.Invoke(other); }
    void ICollisionHandler.OnTriggerStay(Collider other) { if (!IsDestroyed) onTriggerStay?.Invoke(other); }
    void ICollisionHandler.OnTriggerExit(Collider other) { if (!IsDestroyed) onTriggerExit?.Invoke(other); }

    /// <summary>
    /// Called from OnDestroy; assigns through the properties because nulling the fields directly
    /// would skip Replace and leave the Lua functions unreleased.
    /// </summary>
    private void ReleaseTriggerCallbacks() => OnTriggerEnterCallback = OnTriggerExitCallback = OnTriggerStayCallback = null;
}
