using System.Numerics;
using Cidade.Game.Tests.VehicleView;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>Dragging the free screen of the driving canvas orbits the chase camera, with the keyboard as with a touch layout.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CameraDragTests
{
    private sealed class MouseHost : IFrameHost
    {
        public bool Down;
        public Vector2 Position = new(640f, 300f);

        public void PollInput(Engine engine)
        {
            engine.Input.BeginFrame();
            engine.Input.SetMouseButton(MouseButton.Left, Down);
            engine.Input.SetMousePosition(Position);
        }

        public void Draw(Engine engine) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mouse_drag_over_the_free_screen_orbits_the_chase_camera(bool touchLayout)
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Run(1.5f);
        var rig = VehicleCameraSetup.EnsureRig(w.Engine);
        VehicleCameraSetup.Attach(w.Engine, car);
        VDX_SceneManager.Instance.RegisterPlayer(car);
        VehicleTouchCanvas.Build(w.Engine);
        VehicleTouchCanvas.ApplyChoice(touchLayout ? 1 : 0);
        try
        {
            var host = new MouseHost();
            void Frames(int n) { for (int i = 0; i < n; i++) w.Engine.Frame(ViewWorld.FrameTime, host); }
            Frames(70); // past the rig's first second, when orbit input starts to count
            Assert.Equal(0f, rig.orbitX);
            // Press in the middle of the view, where no control is, and drag to the right.
            host.Down = true;
            Frames(2);
            for (int i = 0; i < 10; i++)
            {
                host.Position += new Vector2(20f, 0f);
                Frames(1);
            }
            host.Down = false;
            Frames(1);
            Assert.True(rig.orbitX > 5f, $"orbit {rig.orbitX} after a 200 px drag");
        }
        finally
        {
            VehicleTouchCanvas.ApplyChoice(0);
        }
    }
}
