using System.Numerics;
using Gulliver.Content;
using Gulliver.Obstacles;
using Gulliver.Platform.Core;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Building.Blocks;

/// <summary>
/// Trucks standing on the track: Truck and Truck_x3. The runner scoops a truck up from behind
/// and it is flung off the side of the track.
/// </summary>
internal static class TruckBlocks
{
    private const float Width = 3f;
    private const float Height = 2.7f;
    private const float Length = 5.4f;
    // the body's origin sits at axle height: low enough to count as grounded, and the truck
    // turns about a point inside its load rather than about its roof
    private const float AxleHeight = 0.45f;

    // the lift does not care about size; a middling runner keeps its pace and the camera low
    public const float WantedSize = 0.5f;

    private static readonly Color[] Loads = [Color.FromHex("06D6A0"), Color.FromHex("118AB2"), Color.FromHex("EF476F")];
    private static readonly Color Cab = Color.FromHex("FFD166");
    private static readonly Color Chassis = Color.FromHex("3A3F47");
    private static readonly Color Tyre = Color.FromHex("1E1E24");
    private static readonly Color Glass = Color.FromHex("CFEFFF");
    private static readonly Color TailLight = Color.FromHex("FF2E2E");
    private static readonly Color Plate = Color.FromHex("FFE66D");
    private static readonly Color Hub = Color.FromHex("C9CED6");

    public static void Register(Dictionary<BlockType, Func<GameObject>> into)
    {
        into[BlockType.Truck] = () => Trucks("Truck", 1f, [2f]);
        into[BlockType.Truck_x3] = () => Trucks("Truck_x3", 2.5f, [-14f, 0f, 14f]);
    }

    private static GameObject Trucks(string name, float halfLength, float[] zs)
    {
        var root = BlockKit.Root(name, halfLength);
        BlockKit.Floor(root, halfLength, halfLength >= 2 ? BlockKit.FloorB : BlockKit.FloorA);
        for (int i = 0; i < zs.Length; i++) AddTruck(root, zs[i], Loads[i % Loads.Length]);

        var hint = root.AddComponent<AutoplayHint>();
        hint.wantedSize = WantedSize;
        hint.startZ = zs[0] - Length / 2f - 2f;
        hint.endZ = zs[^1] + Length / 2f;
        return root;
    }

    public static TruckPushTrigger AddTruck(GameObject parent, float z, Color load)
    {
        var truck = parent.CreateChild("Truck", new Vector3(0, AxleHeight, z));
        truck.Tag = "Truck";
        var rb = truck.AddComponent<Rigidbody>();
        rb.Friction = 0.2f;
        rb.AngularDrag = 0.5f;

        float bottom = 0.05f - AxleHeight; // a hair above the floor, on its tyres
        var body = truck.AddComponent<BoxCollider>();
        body.Size = new Vector3(Width, Height, Length);
        body.Center = new Vector3(0, bottom + Height / 2f, 0);

        // reaches back past the tailgate, so the runner is in it a moment before the bumpers meet
        var reach = truck.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = new Vector3(Width + 0.4f, Height + 0.4f, Length + 2f);
        reach.Center = new Vector3(0, bottom + Height / 2f, -0.8f);

        // the load faces the runner; the cab is at the far end
        float loadLength = Length * 0.68f;
        float cabLength = Length - loadLength - 0.1f;
        BlockKit.Box(truck, "Chassis", new Vector3(0, bottom + 0.35f, 0), new Vector3(Width - 0.2f, 0.3f, Length), Chassis);
        BlockKit.Box(truck, "Load", new Vector3(0, bottom + 0.5f + (Height - 0.5f) / 2f, -Length / 2f + loadLength / 2f),
            new Vector3(Width, Height - 0.5f, loadLength), load);
        BlockKit.Box(truck, "Tailgate", new Vector3(0, bottom + 0.5f + (Height - 0.5f) / 2f, -Length / 2f - 0.01f),
            new Vector3(Width * 0.8f, (Height - 0.5f) * 0.85f, 0.02f), load * new Color(0.8f, 0.8f, 0.8f));
        // the cab stands a little taller than the load, so from behind its roof, windows and
        // mirrors show over the load and the box reads as a truck; the body volume stays the same
        float cabHeight = Height + 0.35f;
        float cabZ = Length / 2f - cabLength / 2f;
        float cabMid = bottom + 0.5f + (cabHeight - 0.5f) / 2f;
        BlockKit.Box(truck, "Cab", new Vector3(0, cabMid, cabZ), new Vector3(Width, cabHeight - 0.5f, cabLength), Cab);
        BlockKit.Box(truck, "Windscreen", new Vector3(0, bottom + cabHeight - 0.45f, Length / 2f + 0.01f), new Vector3(Width * 0.8f, 0.55f, 0.02f), Glass);
        BlockKit.Box(truck, "RearWindow", new Vector3(0, bottom + cabHeight - 0.3f, cabZ - cabLength / 2f - 0.01f), new Vector3(Width * 0.7f, 0.32f, 0.02f), Glass);
        BlockKit.Box(truck, "Roof", new Vector3(0, bottom + cabHeight + 0.04f, cabZ), new Vector3(Width * 0.9f, 0.08f, cabLength * 0.9f), Cab * new Color(0.85f, 0.85f, 0.85f));
        BlockKit.Box(truck, "RoofLights", new Vector3(0, bottom + cabHeight + 0.12f, cabZ), new Vector3(Width * 0.5f, 0.1f, 0.18f), TailLight * new Color(1f, 0.7f, 0.2f));
        BlockKit.Box(truck, "Bumper", new Vector3(0, bottom + 0.3f, -Length / 2f - 0.08f), new Vector3(Width + 0.1f, 0.22f, 0.16f), Chassis);
        BlockKit.Box(truck, "Plate", new Vector3(0, bottom + 0.62f, -Length / 2f - 0.03f), new Vector3(0.7f, 0.24f, 0.02f), Plate);
        for (int side = -1; side <= 1; side += 2)
        {
            BlockKit.Box(truck, "TailLight", new Vector3(side * (Width / 2f - 0.22f), bottom + 0.7f, -Length / 2f - 0.03f), new Vector3(0.3f, 0.22f, 0.04f), TailLight);
            BlockKit.Box(truck, "Mirror", new Vector3(side * (Width / 2f + 0.12f), bottom + cabHeight - 0.55f, cabZ - cabLength / 2f + 0.2f), new Vector3(0.1f, 0.32f, 0.18f), Chassis);
        }
        for (int side = -1; side <= 1; side += 2)
            for (int axle = 0; axle < 2; axle++)
            {
                // the tyres stand a little proud of the sides, so they show from behind too
                var at = new Vector3(side * (Width / 2f + 0.02f), 0, axle == 0 ? -Length / 2f + 0.9f : Length / 2f - 0.8f);
                var wheel = BlockKit.Shape(truck, "Wheel", PrimitiveMesh.Cylinder, at, new Vector3(0.9f, 0.35f, 0.9f), Tyre);
                wheel.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 90));
                var hub = BlockKit.Shape(truck, "Hub", PrimitiveMesh.Cylinder, at + new Vector3(side * 0.16f, 0, 0), new Vector3(0.42f, 0.06f, 0.42f), Hub);
                hub.Transform.LocalRotation = MathX.FromEuler(new Vector3(0, 0, 90));
            }

        var push = new TruckPushTrigger
        {
            groundMass = 20f,
            groundGravity = 10f,
            groundDrag = 1f,
            pushedMass = 10f,
            gravityReducer = 0.08f,
            pushedForce = 14f,
            collisionGravityPull = 2f,
            throwAwayForce = new Vector3(3f, 1.5f, 0.4f),
        };
        truck.AddComponent(push);
        return push;
    }
}
