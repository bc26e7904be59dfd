using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Garage;

/// <summary>
/// The cars the garage sells, in the order it shows them: a showroom model of each (body and
/// wheels, nothing that drives) under the car's own name, the drivable variant the city brings
/// out under the same name followed by "_offline", the prices, and the paint slots both share.
/// Each car has two slots, its body and its trim, so slot = car × 2 + part.
/// </summary>
public static class GarageCars
{
    public const int SlotsPerCar = 2;
    public const int BodySlot = 0;
    public const int TrimSlot = 1;
    public static readonly string[] SlotNames = ["BODY", "TRIM"];

    private static readonly (VehicleDesign Design, Action<VehicleDesign, CarBody> Body)[] Cars =
    [
        (VehicleTemplates.HatchbackDesign, VehicleBodies.Hatchback),
        (VehicleTemplates.SportsCarDesign, VehicleBodies.SportsCar),
        (VehicleTemplates.PickupDesign, VehicleBodies.Pickup),
        (VehicleTemplates.VanDesign, VehicleBodies.Van),
    ];

    /// <summary>
    /// Prices in money, same order. A rewarded ad pays 100, so the hatchback is three ads away
    /// on a first run; the others take saving up.
    /// </summary>
    public static readonly int[] Prices = [300, 1500, 900, 600];

    private static readonly Color TrimColour = new(0.09f, 0.09f, 0.1f);

    public static int Count => Cars.Length;

    public static string NameOf(int car) => Cars[car].Design.Name;

    /// <summary>The showroom models, by index.</summary>
    public static readonly Template[] Showroom = Enumerable.Range(0, Cars.Length)
        .Select(i => new Template(Cars[i].Design.Name, root => BuildShowroomModel(root, i))).ToArray();

    /// <summary>The drivable variants the city's shop spawns, by index.</summary>
    public static readonly Template[] Offline = Enumerable.Range(0, Cars.Length)
        .Select(i => new Template(Cars[i].Design.Name + LOJA.OfflineSuffix, root => BuildOffline(root, i))).ToArray();

    /// <summary>The paint palette: colours a real car could wear.</summary>
    public static readonly Color32[] Palette =
    [
        new(200, 24, 30), new(240, 240, 236), new(22, 22, 26), new(20, 70, 160),
        new(250, 190, 20), new(30, 130, 70), new(255, 110, 20), new(120, 125, 135),
        new(90, 20, 120), new(0, 160, 180), new(150, 80, 40), new(250, 140, 180),
    ];

    /// <summary>The slots' colours before any painting: each car's own paint and dark trim.</summary>
    public static Color32[] SceneColours()
    {
        var colours = new Color32[Cars.Length * SlotsPerCar];
        for (int i = 0; i < Cars.Length; i++)
        {
            colours[i * SlotsPerCar + BodySlot] = Color32.From(Cars[i].Design.Paint);
            colours[i * SlotsPerCar + TrimSlot] = Color32.From(TrimColour);
        }
        return colours;
    }

    /// <summary>
    /// The slot materials of this engine, shared by the showroom model and the city's car, so a
    /// colour picked in the garage is the colour driven in the city.
    /// </summary>
    public static Material[] PaintMaterials(Engine engine) => engine.Service(static _ => new PaintSlotMaterials()).Slots;

    private sealed class PaintSlotMaterials
    {
        public readonly Material[] Slots = MakeSlots();

        private static Material[] MakeSlots()
        {
            var colours = SceneColours();
            var slots = new Material[colours.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                bool body = i % SlotsPerCar == BodySlot;
                string name = NameOf(i / SlotsPerCar) + (body ? " Paint" : " Trim");
                slots[i] = new Material(name, colours[i].ToColor()) { Smoothness = body ? 0.65f : 0.25f };
            }
            return slots;
        }
    }

    private static void BuildShowroomModel(SceneObject root, int index)
    {
        var (design, shape) = Cars[index];
        var car = new CarBody();
        shape(design, car);
        car.Finish();
        var slots = PaintMaterials(root.Engine);
        var looks = new CarMaterials(design.Name, design.Paint);
        Draw(root, "Body", car.Paint, slots[index * SlotsPerCar + BodySlot]);
        Draw(root, "Windows", car.Glass, looks.Glass);
        Draw(root, "Trim", car.Trim, slots[index * SlotsPerCar + TrimSlot]);
        Draw(root, "Lamps", car.Lamps, looks.Lamps);
        Draw(root, "Interior", car.Interior, looks.Interior);
        var wheel = WheelMeshes.RoadWheel(design.WheelRadius, design.WheelWidth, spokes: 5);
        var models = root.CreateChild(VehicleAssembler.WheelModelsName);
        for (int w = 0; w < 4; w++)
        {
            bool front = w < 2, left = w % 2 == 0;
            float x = design.Track * 0.5f * (left ? -1f : 1f);
            float z = front ? design.FrontAxleZ : design.RearAxleZ;
            var model = models.CreateChild(VehicleAssembler.ModelNames[w], new Vector3(x, design.WheelCenterHeight, z));
            model.AddComponent(new MeshRenderer { Mesh = wheel, Material = looks.Wheels });
        }
    }

    private static void BuildOffline(SceneObject root, int index)
    {
        var (design, shape) = Cars[index];
        VehicleAssembler.Build(root, design, b => shape(design, b));
        var slots = PaintMaterials(root.Engine);
        Repaint(root, "Body", slots[index * SlotsPerCar + BodySlot]);
        Repaint(root, "Trim", slots[index * SlotsPerCar + TrimSlot]);
    }

    private static void Repaint(SceneObject root, string part, Material material)
    {
        if (root.Transform.Find(part)?.SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = material;
    }

    private static void Draw(SceneObject root, string name, MeshBuilder geometry, Material material)
    {
        var o = root.CreateChild(name);
        if (geometry.VertexCount > 0) o.AddComponent(new MeshRenderer { Mesh = geometry.Build(root.Name + " " + name), Material = material });
    }
}
