using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.GameRules;

/// <summary>
/// A zone that hides the on-foot presentation (canvases, camera, a few objects and scripts)
/// while an object tagged "Protagonista" is inside it, and brings it back when it leaves.
/// The objects are switched when the state changes only, so whatever else switches them in
/// between (getting into a car) is left alone.
/// </summary>
public sealed class OffCanvas : Component, ITriggerHandler
{
    public const string WatchedTag = "Protagonista";

    public bool ToDentro;
    public SceneObject? Canvas1;
    public SceneObject? CameraPersonagem;
    public SceneObject? CanvasPersonagem;
    public SceneObject? o;
    public SceneObject? i;
    public SceneObject? p;
    public Component? scrip;
    public Component? scrip2;

    // The state the objects were last switched for; the scene starts with everything shown.
    private bool applied;

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive() && other.Tag == WatchedTag) ToDentro = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.IsAlive() && other.Tag == WatchedTag) ToDentro = false;
    }

    protected override void OnUpdate()
    {
        if (applied == ToDentro) return;
        applied = ToDentro;
        bool show = !ToDentro;
        foreach (var obj in new[] { Canvas1, CameraPersonagem, CanvasPersonagem, o, i, p })
            if (obj.IsAlive()) obj.SetActive(show);
        if (scrip.IsAlive()) scrip.Enabled = show;
        if (scrip2.IsAlive()) scrip2.Enabled = show;
    }
}
