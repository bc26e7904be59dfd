namespace Cidade.Platform.Physics;

/// <summary>
/// Contact calls for components. Implement on a component of a colliding object, or of the
/// parent that holds its rigid body. The <see cref="Collision"/> passed in is reused after the
/// call returns: copy what you keep.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Trigger calls for components, with the other collider of the overlap.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Told when a joint on the same object broke and was removed.</summary>
public interface IJointBreakHandler
{
    void OnJointBreak(float breakForce);
}
