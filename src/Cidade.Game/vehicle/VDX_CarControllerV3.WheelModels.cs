using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Vehicle;

// Whether a camera sees the wheel models, asked once a frame for the four of them.
public sealed partial class VDX_CarControllerV3
{
    private long wheelModelsAskedFrame = -1;
    private bool wheelModelsSeen;
    private WheelModelsView? wheelModelsView;

    /// <summary>
    /// Whether a camera sees the car's wheel models this frame (<see cref="VDX_WheelCollider.ModelSeenWithin"/>),
    /// worked out by the first wheel to ask and kept for the others: all four stand in the same
    /// sphere round the car. When none does, the wheels that asked are placed just before drawing
    /// should a camera see them by then, in one call for the car.
    /// </summary>
    internal bool WheelModelsSeen()
    {
        long frame = Time.FrameCount;
        if (wheelModelsAskedFrame == frame) return wheelModelsSeen;
        wheelModelsAskedFrame = frame;
        wheelModelsSeen = CameraViews.Of(Engine).SeenOrDeferred(wheelModelsView ??= new WheelModelsView(this),
            Transform.Position, VDX_WheelCollider.CarViewRadius, VDX_WheelCollider.ModelSeenWithin);
        return wheelModelsSeen;
    }

    private sealed class WheelModelsView(VDX_CarControllerV3 car) : IDeferredViewWork
    {
        public void DoDeferredViewWork()
        {
            long frame = car.Time.FrameCount;
            foreach (var w in car.AllWheelColliders)
                if (w.IsAlive() && w.modelDeferredFrame == frame) ((IDeferredViewWork)w).DoDeferredViewWork();
        }
    }
}
