using Cidade.Platform.Core;

namespace Cidade.Platform.Physics;

/// <summary>
/// The components that hear a collider's contact and trigger calls: those on its object and on
/// the object of its rigid body. Rebuilt when either object's component list changes size.
/// </summary>
internal sealed class HandlerCache
{
    private static readonly ICollisionHandler[] NoCollision = [];
    private static readonly ITriggerHandler[] NoTrigger = [];

    private bool valid;
    private int ownCount = -1, bodyCount = -1;
    private SceneObject? bodyObject;
    public ICollisionHandler[] Collision = NoCollision;
    public ITriggerHandler[] Trigger = NoTrigger;

    public void Invalidate() => valid = false;

    /// <summary>Brings the lists up to date; cheap when nothing changed.</summary>
    public void Refresh(Collider c)
    {
        if (c.IsDestroyed) { Collision = NoCollision; Trigger = NoTrigger; valid = true; return; }
        var own = c.SceneObject;
        var body = c.link?.Body?.SceneObject;
        if (ReferenceEquals(body, own)) body = null;
        if (valid && ownCount == own.Components.Count && ReferenceEquals(body, bodyObject) && (body is null || bodyCount == body.Components.Count)) return;
        valid = true;
        bodyObject = body;
        ownCount = own.Components.Count;
        bodyCount = body?.Components.Count ?? -1;
        List<ICollisionHandler>? col = null;
        List<ITriggerHandler>? trg = null;
        Collect(own, ref col, ref trg);
        if (body is not null) Collect(body, ref col, ref trg);
        Collision = col?.ToArray() ?? NoCollision;
        Trigger = trg?.ToArray() ?? NoTrigger;
    }

    private static void Collect(SceneObject o, ref List<ICollisionHandler>? col, ref List<ITriggerHandler>? trg)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is ICollisionHandler h) (col ??= new()).Add(h);
            if (comp is ITriggerHandler t) (trg ??= new()).Add(t);
        }
    }
}
