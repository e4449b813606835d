/*
 * Assembles each vehicle from coloured boxes, prisms and cylinders, and hands the finished parts
 * to its MoveAvatarVehicle. Register ties a template path to Build, which runs when the template
 * is loaded. Build's switch adds everything rigid to one MeshBuilder and only lists the turning
 * wheels; after the switch the builder becomes the "Body" object and each listed wheel an object
 * of its own. Windows takes its roof colour from the static s_roof, which Build must set before
 * the switch. Sizes are in model units, with z along the vehicle and x across it.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map;

/// <summary>
/// Low-poly models of the eleven vehicles, made in code and registered as the templates "Prefabs/Vehicles/0" to
/// "Prefabs/Vehicles/10". A model faces +z, stands on y = 0 and is about 4.5 units long; its
/// <see cref="MoveAvatarVehicle"/> scales it up for the map. Wheels (and the helicopter's rotors) are objects of
/// their own so that they can turn.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// Body, wheels and rotors are all assigned this one white material; their colours come from
    /// the vertices, so a tint set here would reach every vehicle.
    /// </summary>
    private static readonly Material Body = new("vehicle") { Color = Color.White };
    private static readonly Color Glass = MapPalette.Hex(0x2b3f55);
    private static readonly Color Tyre = MapPalette.Hex(0x2a2e33);
    private static readonly Color Rim = MapPalette.Hex(0xc8cdd2);
    private static readonly Color Trim = MapPalette.Hex(0x3b4249);
    private static readonly Color Lamp = MapPalette.Hex(0xfff1b8);
    private static readonly Color TailLamp = MapPalette.Hex(0xe0463a);
    private static readonly Color Skin = MapPalette.Hex(0xf2c9a0);

    /// <summary>The template path of a kind.</summary>
    public static string PathFor(VehicleType type) => "Prefabs/Vehicles/" + ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>Registers the eleven templates (built on first load).</summary>
    public static void Register(ResourceRegistry resources)
    {
        // Walks the enum by number, so the kinds must stay consecutive with FamilyCar first and
        // Helicopter last.
        for (var t = VehicleType.FamilyCar; t <= VehicleType.Helicopter; t++)
        {
            // A for loop has one variable for all its passes. Without this copy each lambda would
            // read t after the loop, one past Helicopter, and every template would build the
            // default body.
            var kind = t;
            resources.RegisterTemplate(PathFor(kind), root => Build(root, kind));
        }
    }

    /// <summary>Fills <paramref name="root"/> with the model of <paramref name="type"/> and its <see cref="MoveAvatarVehicle"/>.</summary>
    public static void Build(SceneObject root, VehicleType type)
    {
        var scene = root.World;
        var vehicle = root.AddComponent<MoveAvatarVehicle>();
        var b = new MeshBuilder();
        // Wheels are kept as data instead of going into b, because geometry merged into the body
        // mesh could not turn by itself.
        var wheels = new List<(Vector3 At, float Radius, float Width)>();
        var c = VehicleArt.BodyColor(type);
        var dark = Shade(c, 0.72f);
        // Windows reads this static field instead of taking a parameter, so it must hold this
        // vehicle's colour before the first Windows call below.
        s_roof = Shade(c, 1.12f);
        switch (type)
        {
            case VehicleType.FamilyCar:
                Prism(b, 0.95f, c, (-2.2f, 0.35f), (2.2f, 0.35f), (2.25f, 0.85f), (1.3f, 1.0f), (-2.05f, 1.0f), (-2.25f, 0.75f));
                // The glass starts at 0.98, just under the body's top edge at 1.0, so no gap shows
                // between cabin and body. The pickup, humvee and sports car sink theirs in the
                // same way.
                Windows(b, 0.84f, (-1.53f, 0.98f), (0.93f, 0.98f), (0.42f, 1.57f), (-1.23f, 1.57f));
                Lamps(b, 2.22f, 0.8f, 0.62f);
                wheels.AddRange(Axles(-1.35f, 1.35f, 0.42f, 0.95f));
                vehicle.mapScale = 6.7f;
                break;
            case VehicleType.Pickup:
                Prism(b, 0.98f, c, (-2.4f, 0.38f), (2.35f, 0.38f), (2.4f, 0.9f), (1.5f, 1.05f), (-2.4f, 1.05f));
                Windows(b, 0.87f, (-0.23f, 1.03f), (1.18f, 1.03f), (0.77f, 1.72f), (-0.23f, 1.72f));
                b.Box(new Vector3(0, 1.0f, -1.35f), new Vector3(1.7f, 0.1f, 1.9f), Shade(c, 0.6f));
                b.Box(new Vector3(0, 1.2f, -1.3f), new Vector3(1.4f, 0.35f, 1.3f), MapPalette.Hex(0x8c7b5c));
                Lamps(b, 2.37f, 0.8f, 0.65f);
                wheels.AddRange(Axles(-1.45f, 1.45f, 0.45f, 1.0f));
                vehicle.mapScale = 6.6f;
                break;
            case VehicleType.Jeep:
                Prism(b, 0.95f, c, (-2.0f, 0.45f), (2.05f, 0.45f), (2.1f, 1.05f), (-2.0f, 1.1f));
                foreach (var x in new[] { -0.85f, 0.85f })
                {
                    b.Box(new Vector3(x, 1.55f, 0.55f), new Vector3(0.1f, 0.9f, 0.1f), Trim);
                    b.Box(new Vector3(x, 1.55f, -1.2f), new Vector3(0.1f, 0.9f, 0.1f), Trim);
                    b.Box(new Vector3(x, 2.0f, -0.32f), new Vector3(0.1f, 0.1f, 1.85f), Trim);
                }
                b.Box(new Vector3(0, 1.35f, 0.6f), new Vector3(1.7f, 0.5f, 0.06f), Glass);
                Seat(b, 0.4f, -0.2f);
                Seat(b, -0.4f, -0.2f);
                // The spare wheel lies flat against the back, hence the z axis. It goes into the
                // body mesh and not into the wheels list, so it does not turn.
                Wheel(b, new Vector3(0, 0.85f, -2.15f), 0.42f, 0.3f, axisZ: true);
                Lamps(b, 2.08f, 0.85f, 0.65f);
                wheels.AddRange(Axles(-1.3f, 1.3f, 0.5f, 1.05f));
                vehicle.mapScale = 6.9f;
                break;
            case VehicleType.Motorcycle:
                b.Box(new Vector3(0, 0.85f, 0.15f), new Vector3(0.34f, 0.4f, 0.8f), MapPalette.Hex(0x5e656c));
                Prism(b, 0.28f, c, (-0.1f, 1.05f), (0.75f, 1.05f), (0.85f, 1.4f), (0.0f, 1.35f));
                Prism(b, 0.24f, Trim, (-1.0f, 1.05f), (-0.1f, 1.05f), (-0.1f, 1.2f), (-0.95f, 1.22f));
                Prism(b, 0.3f, c, (-1.35f, 0.95f), (-0.85f, 1.0f), (-0.85f, 1.1f), (-1.3f, 1.12f));
                b.Box(new Vector3(0, 1.2f, 1.05f), new Vector3(0.08f, 0.9f, 0.08f), Rim);
                b.Box(new Vector3(0, 1.65f, 0.95f), new Vector3(0.9f, 0.08f, 0.08f), Trim);
                b.Box(new Vector3(0, 1.35f, 1.15f), new Vector3(0.22f, 0.2f, 0.1f), Lamp);
                Rider(b, -0.35f, 1.15f);
                // Axles makes left and right pairs, so the two wheels on the centre line are added
                // by hand. The centre's height equals the radius, which makes the tyre touch y =
                // 0.
                wheels.Add((new Vector3(0, 0.48f, 1.2f), 0.48f, 0.22f));
                wheels.Add((new Vector3(0, 0.48f, -1.15f), 0.48f, 0.26f));
                vehicle.mapScale = 7.7f;
                break;
            case VehicleType.RadarTruck:
                Prism(b, 1.0f, MapPalette.Hex(0xdde2e6), (-2.6f, 0.45f), (1.0f, 0.45f), (1.0f, 1.95f), (-2.6f, 1.95f));
                Prism(b, 0.98f, c, (1.1f, 0.45f), (2.6f, 0.45f), (2.6f, 1.2f), (2.1f, 1.8f), (1.1f, 1.8f));
                // The cab is 0.98 to each side and the glass 0.99, so the side panes stand 0.01
                // out of it and do not flicker against a surface in the same plane.
                Windows(b, 0.99f, (1.2f, 1.25f), (2.2f, 1.25f), (2.0f, 1.72f), (1.2f, 1.72f));
                b.Cylinder(new Vector3(0, 1.95f, -0.8f), 0.12f, 0.5f, 8, Trim);
                // The dish is part of the body mesh and so stays fixed to the truck.
                Dish(b, new Vector3(0, 2.6f, -0.8f));
                Lamps(b, 2.58f, 0.8f, 0.7f);
                wheels.AddRange(Axles(-1.8f, 1.8f, 0.45f, 1.0f));
                // A third axle. Both z arguments are the same, so Axles would give each wheel
                // twice; Take(2) keeps one left and right pair.
                wheels.AddRange(Axles(-0.9f, -0.9f, 0.45f, 1.0f).Take(2));
                vehicle.mapScale = 6.2f;
                break;
            case VehicleType.TransportTruck:
                Prism(b, 1.0f, Trim, (-2.7f, 0.5f), (1.0f, 0.5f), (1.0f, 0.75f), (-2.7f, 0.75f));
                Prism(b, 0.98f, MapPalette.Hex(0x7e8a55), (-2.65f, 0.75f), (0.95f, 0.75f), (0.95f, 1.95f), (0.7f, 2.15f), (-2.4f, 2.15f), (-2.65f, 1.95f));
                Prism(b, 0.98f, c, (1.05f, 0.45f), (2.7f, 0.45f), (2.7f, 1.2f), (2.2f, 1.85f), (1.05f, 1.85f));
                Windows(b, 0.99f, (1.15f, 1.25f), (2.3f, 1.25f), (2.1f, 1.75f), (1.15f, 1.75f));
                Lamps(b, 2.68f, 0.8f, 0.7f);
                wheels.AddRange(Axles(-2.0f, 1.9f, 0.48f, 1.0f));
                wheels.AddRange(Axles(-1.0f, -1.0f, 0.48f, 1.0f).Take(2));
                vehicle.mapScale = 6.1f;
                break;
            case VehicleType.Humvee:
                Prism(b, 1.1f, c, (-2.3f, 0.45f), (2.35f, 0.45f), (2.4f, 0.95f), (1.3f, 1.15f), (-2.3f, 1.15f));
                Windows(b, 1.02f, (-1.63f, 1.13f), (0.98f, 1.13f), (0.77f, 1.67f), (-1.53f, 1.67f));
                b.Cylinder(new Vector3(0, 1.65f, -0.4f), 0.35f, 0.2f, 10, dark);
                b.Box(new Vector3(0, 1.95f, -0.2f), new Vector3(0.12f, 0.12f, 0.9f), Trim);
                Lamps(b, 2.37f, 0.85f, 0.75f);
                wheels.AddRange(Axles(-1.4f, 1.45f, 0.5f, 1.1f));
                vehicle.mapScale = 6.4f;
                break;
            case VehicleType.SportCar:
                Prism(b, 0.98f, c, (-2.3f, 0.3f), (2.35f, 0.3f), (2.4f, 0.55f), (1.0f, 0.85f), (-2.2f, 0.9f), (-2.35f, 0.7f));
                Windows(b, 0.82f, (-1.23f, 0.83f), (0.98f, 0.83f), (0.12f, 1.3f), (-0.83f, 1.3f));
                b.Box(new Vector3(0, 1.0f, -2.1f), new Vector3(1.8f, 0.07f, 0.35f), Trim);
                b.Box(new Vector3(0.7f, 0.95f, -2.1f), new Vector3(0.08f, 0.15f, 0.12f), Trim);
                b.Box(new Vector3(-0.7f, 0.95f, -2.1f), new Vector3(0.08f, 0.15f, 0.12f), Trim);
                Lamps(b, 2.37f, 0.55f, 0.65f);
                wheels.AddRange(Axles(-1.45f, 1.45f, 0.38f, 0.96f));
                vehicle.mapScale = 6.7f;
                break;
            case VehicleType.SwatVan:
                Prism(b, 1.0f, c, (-2.5f, 0.4f), (2.5f, 0.4f), (2.55f, 1.0f), (1.7f, 2.2f), (-2.5f, 2.2f));
                Windows(b, 1.01f, (1.3f, 1.35f), (1.95f, 1.35f), (1.55f, 1.95f), (1.3f, 1.95f));
                // At 2.03 wide against a body of 2.0, the stripe stands 0.015 out on each side and
                // so is not buried in the walls.
                b.Box(new Vector3(0, 1.1f, -0.3f), new Vector3(2.03f, 0.16f, 4.2f), MapPalette.Hex(0xdde2e6));
                b.Box(new Vector3(0.35f, 2.3f, 0.6f), new Vector3(0.6f, 0.18f, 0.3f), TailLamp);
                b.Box(new Vector3(-0.35f, 2.3f, 0.6f), new Vector3(0.6f, 0.18f, 0.3f), MapPalette.Hex(0x3b82f6));
                Lamps(b, 2.52f, 0.85f, 0.7f);
                wheels.AddRange(Axles(-1.6f, 1.6f, 0.46f, 1.0f));
                vehicle.mapScale = 6.2f;
                break;
            case VehicleType.Tank:
                foreach (var x in new[] { -0.95f, 0.95f })
                {
                    Prism(b, 0.22f, Tyre, (-2.5f, 0.25f), (2.5f, 0.25f), (2.8f, 0.6f), (2.5f, 0.85f), (-2.5f, 0.85f), (-2.8f, 0.6f), x);
                    // These road wheels are baked into the body, at z from -2 to 2. The tank adds
                    // nothing to the wheels list, so its component receives no wheel objects and
                    // no wheelRadius.
                    for (var i = 0; i < 5; i++) Wheel(b, new Vector3(x * 1.12f, 0.5f, -2.0f + i), 0.3f, 0.06f);
                }
                Prism(b, 0.95f, c, (-2.6f, 0.85f), (2.6f, 0.85f), (2.9f, 1.05f), (2.4f, 1.3f), (-2.6f, 1.3f));
                b.Cylinder(new Vector3(0, 1.3f, -0.3f), 1.05f, 0.55f, 12, dark, c);
                b.Box(new Vector3(0, 1.58f, 1.9f), new Vector3(0.2f, 0.2f, 3.0f), dark);
                b.Box(new Vector3(0, 1.58f, 3.35f), new Vector3(0.3f, 0.3f, 0.3f), Trim);
                b.Cylinder(new Vector3(0.35f, 1.85f, -0.6f), 0.28f, 0.15f, 8, Trim);
                vehicle.mapScale = 5.9f;
                break;
            case VehicleType.Helicopter:
                Prism(b, 0.8f, c, (-1.4f, 0.6f), (1.6f, 0.6f), (2.2f, 1.3f), (1.5f, 2.0f), (-1.1f, 2.0f), (-1.6f, 1.4f));
                Windows(b, 0.81f, (0.6f, 1.3f), (1.9f, 1.3f), (1.45f, 1.9f), (0.6f, 1.9f));
                b.Box(new Vector3(0, 1.55f, 2.03f), new Vector3(1.1f, 0.45f, 0.2f), Glass);
                Prism(b, 0.22f, c, (-4.2f, 1.5f), (-1.4f, 1.25f), (-1.4f, 1.75f), (-4.2f, 1.75f));
                Prism(b, 0.12f, c, (-4.4f, 1.6f), (-3.9f, 1.6f), (-4.0f, 2.5f), (-4.35f, 2.5f));
                b.Cylinder(new Vector3(0, 2.0f, 0.1f), 0.22f, 0.35f, 8, Trim);
                foreach (var x in new[] { -0.75f, 0.75f })
                {
                    b.Box(new Vector3(x, 0.1f, 0.2f), new Vector3(0.1f, 0.1f, 3.4f), Trim);
                    b.Box(new Vector3(x * 0.9f, 0.35f, 1.0f), new Vector3(0.08f, 0.5f, 0.08f), Trim);
                    b.Box(new Vector3(x * 0.9f, 0.35f, -0.6f), new Vector3(0.08f, 0.5f, 0.08f), Trim);
                }
                Driver(b, 0.3f, 1.35f, 1.1f);
                // Both rotors are modelled round their own origin and placed by Part, so turning
                // the object spins them on the spot. Only this case sets the two propeller fields
                // and mapOffset.
                vehicle.heliPropeller = Part(scene, root, "Rotor", new Vector3(0, 2.4f, 0.1f), Rotor(5.2f, 0.28f));
                // At x = 0.16 the thin blades clear the tail fin, whose side is at 0.12.
                vehicle.heliPropellerSmall = Part(scene, root, "TailRotor", new Vector3(0.16f, 2.05f, -4.15f), TailRotor(1.0f));
                vehicle.mapScale = 6.4f;
                vehicle.mapOffset = new Vector3(0, 10f, 0);
                break;
            // A type with no case above still gets a usable model: a plain four-point body on the
            // family car's axles.
            default:
                Prism(b, 0.95f, c, (-2.2f, 0.35f), (2.2f, 0.35f), (2.25f, 0.85f), (-2.25f, 1.0f));
                wheels.AddRange(Axles(-1.35f, 1.35f, 0.42f, 0.95f));
                vehicle.mapScale = 6.7f;
                break;
        }
        // Anything meant for the body has to be added before b.Build below; the driver sits over
        // the seat made at x = 0.4.
        if (type == VehicleType.Jeep) Driver(b, 0.4f, 1.05f, -0.1f);

        var shape = scene.CreateObject("Body", root);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("vehicle " + (int)type);
        r.Material = Body;
        foreach (var (at, radius, width) in wheels)
        {
            var w = new MeshBuilder();
            // The mesh is centred on zero and the position goes to the object instead, so that a
            // turn of the object is a turn about the axle and not a swing round the vehicle's
            // origin.
            Wheel(w, Vector3.Zero, radius, width);
            vehicle.wheels.Add(Part(scene, root, "Wheel", at, w.Build("wheel")));
            // The last wheel's radius remains. That is enough because the wheels of any one kind
            // share a radius, even the motorcycle's, which differ only in width; a kind with mixed
            // radii would need more than this field.
            vehicle.wheelRadius = radius;
        }
        // Chosen by kind; everything not named here, the default body included, takes 1.
        vehicle.shadowScale = type switch
        {
            VehicleType.Motorcycle => 0.7f,
            VehicleType.RadarTruck or VehicleType.TransportTruck or VehicleType.Tank => 1.25f,
            VehicleType.Helicopter => 1.4f,
            _ => 1f,
        };
    }

    private static SceneObject Part(Scene scene, SceneObject root, string name, Vector3 at, Mesh mesh)
    {
        var o = scene.CreateObject(name, root);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Body;
        return o;
    }

    /// <summary>
    /// Scales the colour channels and leaves alpha alone. Factors above 1 brighten, and nothing
    /// here limits the result to 1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Yields the rear pair before the front pair, left (-x) before right, an order that the
    /// Take(2) calls rely on. The height is the radius, so the wheels rest on y = 0.
    /// </summary>
    private static IEnumerable<(Vector3, float, float)> Axles(float rearZ, float frontZ, float radius, float halfTrack)
    {
        foreach (var z in new[] { rearZ, frontZ })
        foreach (var x in new[] { -halfTrack, halfTrack })
            yield return (new Vector3(x, radius, z), radius, 0.32f);
    }

    /// <summary>
    /// A body part: a convex side profile of (z, y) points, given anticlockwise seen from +x, extruded from
    /// -halfWidth to +halfWidth across x (around <paramref name="centreX"/>).
    /// </summary>
    private static void Prism(MeshBuilder b, float halfWidth, Color color, (float Z, float Y) p0, (float Z, float Y) p1, (float Z, float Y) p2,
        (float Z, float Y) p3, float centreX = 0f) => Prism(b, halfWidth, color, centreX, [p0, p1, p2, p3]);

    private static void Prism(MeshBuilder b, float halfWidth, Color color, (float Z, float Y) p0, (float Z, float Y) p1, (float Z, float Y) p2,
        (float Z, float Y) p3, (float Z, float Y) p4, float centreX = 0f) => Prism(b, halfWidth, color, centreX, [p0, p1, p2, p3, p4]);

    private static void Prism(MeshBuilder b, float halfWidth, Color color, (float Z, float Y) p0, (float Z, float Y) p1, (float Z, float Y) p2,
        (float Z, float Y) p3, (float Z, float Y) p4, (float Z, float Y) p5, float centreX = 0f) => Prism(b, halfWidth, color, centreX, [p0, p1, p2, p3, p4, p5]);

    /// <summary>
    /// The fixed-size overloads for four, five and six points all end here. The profile must be
    /// convex, because the sides are filled as fans from point 0, and neighbouring points must
    /// differ, because a zero-length edge has no normal.
    /// </summary>
    private static void Prism(MeshBuilder b, float halfWidth, Color color, float centreX, (float Z, float Y)[] profile)
    {
        var n = profile.Length;
        Vector3 P(int i, float x) => new(centreX + x, profile[i].Y, profile[i].Z);
        var top = Shade(color, 1.08f);
        foreach (var side in new[] { 1f, -1f })
        {
            var normal = new Vector3(side, 0, 0);
            // Indices count from the builder's current size, since earlier parts already fill the
            // same mesh.
            var first = b.VertexCount;
            for (var i = 0; i < n; i++) b.AddVertex(P(i, side * halfWidth), normal, color);
            // A fan of n - 2 triangles. The -x side swaps the last two corners, so that both sides
            // wind the same way when seen from outside.
            for (var i = 1; i < n - 1; i++)
                if (side > 0) b.AddTriangle(first, first + i, first + i + 1);
                else b.AddTriangle(first, first + i + 1, first + i);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var e = new Vector2(profile[j].Z - profile[i].Z, profile[j].Y - profile[i].Y);
            // Outward normal of an anticlockwise (z, y) profile.
            var nz = e.Y;
            // With z to the right and y up, turning an edge clockwise by a quarter points it
            // outwards. A bottom edge from z -2.2 to 2.2 has e = (4.4, 0), so ny = -4.4 and the
            // face looks down. Points given clockwise would turn every normal inwards.
            var ny = -e.X;
            var normal = Vector3.Normalize(new Vector3(0, ny, nz));
            // Faces that look mostly upwards get the lighter shade. The family car's bonnet has a
            // normal Y of about 0.99 and is lightened; the SWAT van's sloping front has about 0.58
            // and is not.
            var faceColor = normal.Y > 0.6f ? top : color;
            b.AddFace(P(i, -halfWidth), P(j, -halfWidth), P(j, halfWidth), P(i, halfWidth), faceColor, normal);
        }
    }

    /// <summary>Dark glass panels just proud of a body part's sides, with the windscreen's slope in front.</summary>
    private static void Windows(MeshBuilder b, float halfWidth, (float Z, float Y) rearLow, (float Z, float Y) frontLow, (float Z, float Y) frontHigh, (float Z, float Y) rearHigh)
    {
        // Glass all round the cabin (windscreen, rear window, sides), a body-coloured roof over it.
        Prism(b, halfWidth, Glass, rearLow, frontLow, frontHigh, rearHigh);
        float roofY = MathF.Max(frontHigh.Y, rearHigh.Y);
        // The slab's centre is 0.05 above the glass and its height 0.1, so it rests on the cabin.
        // It is a little narrower and shorter than the glass top, and it stays level at the higher
        // of the two top corners.
        b.Box(new Vector3(0, roofY + 0.05f, (frontHigh.Z + rearHigh.Z) / 2), new Vector3(halfWidth * 2 - 0.1f, 0.1f, MathF.Abs(frontHigh.Z - rearHigh.Z) * 0.92f), s_roof);
    }

    private static Color s_roof;

    private static void Lamps(MeshBuilder b, float frontZ, float y, float halfSpacing)
    {
        foreach (var x in new[] { -halfSpacing, halfSpacing })
        {
            b.Box(new Vector3(x, y, frontZ), new Vector3(0.32f, 0.16f, 0.08f), Lamp);
            // The tail lamps mirror the front ones, so frontZ 2.37 puts them at -2.35. This suits
            // only bodies whose back is about as far from z = 0 as their front.
            b.Box(new Vector3(x, y, -frontZ + 0.02f), new Vector3(0.3f, 0.14f, 0.08f), TailLamp);
        }
    }

    private static void Seat(MeshBuilder b, float x, float z)
    {
        b.Box(new Vector3(x, 1.2f, z), new Vector3(0.55f, 0.2f, 0.55f), Trim);
        // The backrest goes behind the cushion, towards -z, as the model faces +z.
        b.Box(new Vector3(x, 1.5f, z - 0.25f), new Vector3(0.55f, 0.55f, 0.12f), Trim);
    }

    /// <summary>A driver's head and shoulders, seen through the windows.</summary>
    private static void Driver(MeshBuilder b, float x, float seatY, float z)
    {
        b.Box(new Vector3(x, seatY + 0.25f, z), new Vector3(0.45f, 0.4f, 0.3f), MapPalette.Hex(0x2f80ed));
        b.Box(new Vector3(x, seatY + 0.6f, z), new Vector3(0.26f, 0.28f, 0.26f), Skin);
    }

    private static void Rider(MeshBuilder b, float z, float seatY)
    {
        b.Box(new Vector3(0, seatY + 0.45f, z + 0.1f), new Vector3(0.5f, 0.7f, 0.3f), MapPalette.Hex(0x2f80ed));
        b.Box(new Vector3(0, seatY + 0.95f, z + 0.15f), new Vector3(0.3f, 0.32f, 0.3f), MapPalette.Hex(0x1f3b57));
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            b.Box(new Vector3(x, seatY + 0.05f, z + 0.35f), new Vector3(0.16f, 0.16f, 0.6f), MapPalette.Hex(0x1f3b57));
            // The factor 1.4 moves the arms to x = 0.28, outside the torso's half width of 0.25.
            // They reach forward to z + 0.95, towards the handlebar.
            b.Box(new Vector3(x * 1.4f, seatY + 0.55f, z + 0.6f), new Vector3(0.12f, 0.12f, 0.7f), MapPalette.Hex(0x2f80ed));
        }
    }

    private static void Dish(MeshBuilder b, Vector3 at)
    {
        // A shallow dish tipped back, as stacked rings.
        for (var i = 0; i < 3; i++)
            b.Cylinder(at + new Vector3(0, i * 0.12f, -i * 0.05f), 0.55f + i * 0.3f, 0.1f, 16, i == 1 ? MapPalette.Hex(0xb9c1c8) : MapPalette.Hex(0xe8ecef));
        b.Box(at + new Vector3(0, 0.5f, 0.2f), new Vector3(0.08f, 0.6f, 0.08f), Trim);
        b.Box(at + new Vector3(0, 0.85f, 0.2f), new Vector3(0.18f, 0.18f, 0.18f), TailLamp);
    }

    /// <summary>A wheel turning about x (or z): tyre, rim and hub.</summary>
    private static void Wheel(MeshBuilder b, Vector3 centre, float radius, float width, bool axisZ = false)
    {
        // Each disc is smaller but 0.04 wider than the last, so rim and hub stand 0.02 further out
        // on both sides. With equal widths their end faces would share a plane and flicker.
        Disc(b, centre, radius, width, Tyre, axisZ, 14);
        Disc(b, centre, radius * 0.55f, width + 0.04f, Rim, axisZ, 10);
        Disc(b, centre, radius * 0.2f, width + 0.08f, Trim, axisZ, 6);
    }

    private static void Disc(MeshBuilder b, Vector3 centre, float radius, float width, Color color, bool axisZ, int segments)
    {
        // The point at angle a and distance r from the axle, moved s along it; the two branches
        // differ only in which axis is the axle.
        Vector3 Axis(float a, float r, float s) => axisZ
            ? centre + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, s)
            : centre + new Vector3(s, MathF.Sin(a) * r, MathF.Cos(a) * r);
        var axis = axisZ ? Vector3.UnitZ : Vector3.UnitX;
        var h = width / 2;
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            // Taken at the middle of the segment, so each tread face is flat-shaded.
            var n = Vector3.Normalize(Axis((a0 + a1) / 2, 1, 0) - centre);
            b.AddFace(Axis(a0, radius, -h), Axis(a1, radius, -h), Axis(a1, radius, h), Axis(a0, radius, h), color, n);
        }
        foreach (var s in new[] { h, -h })
        {
            // The end caps get vertices of their own with normals along the axle, which keeps the
            // edge to the tread sharp. The width must not be zero, or Sign gives 0 and the normals
            // vanish.
            var c = b.AddVertex(centre + axis * s, axis * MathF.Sign(s), color);
            var first = b.VertexCount;
            for (var i = 0; i < segments; i++) b.AddVertex(Axis(i * MathF.Tau / segments, radius, s), axis * MathF.Sign(s), color);
            // The modulo joins the last ring vertex back to the first and closes the cap.
            for (var i = 0; i < segments; i++) b.AddTriangle(c, first + i, first + (i + 1) % segments);
        }
    }

    /// <summary>
    /// Here length is the reach from the hub to a blade's tip, so 5.2 makes crossed bars 10.4 long.
    /// </summary>
    private static Mesh Rotor(float length, float width)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(length * 2, 0.06f, width), Trim);
        b.Box(Vector3.Zero, new Vector3(width, 0.06f, length * 2), Trim);
        b.Cylinder(new Vector3(0, -0.08f, 0), 0.25f, 0.2f, 8, Rim);
        return b.Build("rotor");
    }

    /// <summary>
    /// Here length is the whole blade from tip to tip, unlike in Rotor. The blades are thin in x
    /// and lie in the y-z plane, to turn about x.
    /// </summary>
    private static Mesh TailRotor(float length)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.05f, length, 0.14f), Trim);
        b.Box(Vector3.Zero, new Vector3(0.05f, 0.14f, length), Trim);
        return b.Build("tail rotor");
    }
}
