/*
 * Draws the side pictures of vehicles and their attribute icons from distance functions instead of
 * image files. A picture request, direct or through a path set up by Register, goes through a
 * cache to DrawPicture, where a method for the kind adds shapes to a Drawing and Paint then puts
 * them on a SpritePainter. Icons take a shorter way: DrawIcon fills and erases shapes directly on
 * its own painter. Both caches share one lock, and finished sprites stay in them. Coordinates are
 * canvas pixels with y growing downwards, and shapes added later cover earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The code-drawn vehicle art: a side picture of every kind (facing right, on a soft ground shadow, outlined in
/// the style of the other pictures) and the five white attribute icons, meant to be tinted with the attribute's
/// colour. Each is drawn once, on first use.
/// </summary>
public static class VehicleArt
{
    /// <summary>
    /// The shape coordinates below are written for this 256 by 160 canvas and do not scale with it.
    /// The shadow, for example, is centred on x 128, half the width.
    /// </summary>
    public const int PictureWidth = 256;
    public const int PictureHeight = 160;
    /// <summary>
    /// How far, in pixels, the ink reaches beyond a shape's edge.
    /// </summary>
    private const float Outline = 3.5f;
    /// <summary>
    /// The y on which wheels stand. The tank's track and the helicopter's skids carry their own
    /// numbers, so changing this value does not move them.
    /// </summary>
    private const float Ground = 132f;

    private static readonly Dictionary<VehicleType, Sprite> s_pictures = new();
    private static readonly Dictionary<VehicleConfigAttributeType, Sprite> s_icons = new();
    /// <summary>
    /// Guards both dictionaries. Drawing happens while it is held, so two threads asking for the
    /// same missing sprite cannot both draw it; the second waits and gets the cached one.
    /// </summary>
    private static readonly Lock s_gate = new();

    /// <summary>Registers every kind's picture under its path ("Sprites/Vehicles/0" ...), drawn on first load.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // Relies on the kinds being numbered without gaps from FamilyCar to Helicopter. A kind
        // added after Helicopter needs this bound moved to get a path.
        for (var t = VehicleType.FamilyCar; t <= VehicleType.Helicopter; t++)
        {
            // The lambda runs later, and a for loop has a single variable for all its rounds.
            // Without this copy every path would draw the value left after the loop, 11.
            var kind = t;
            resources.Register("Sprites/Vehicles/" + ((int)kind).ToString(CultureInfo.InvariantCulture), () => Picture(kind));
        }
    }

    /// <summary>The side picture of a kind; an unknown kind gets the family car's body in grey.</summary>
    public static Sprite Picture(VehicleType type)
    {
        lock (s_gate)
        {
            // An unknown kind is cached under its own number, so two different unknown numbers
            // give two separate grey sprites.
            if (!s_pictures.TryGetValue(type, out var s)) s_pictures[type] = s = DrawPicture(type);
            return s;
        }
    }

    /// <summary>The white icon of an attribute; the vision icon for an unknown one.</summary>
    public static Sprite AttributeIcon(VehicleConfigAttributeType attribute)
    {
        // Replacing the value before the lookup makes unknown attributes share the cached vision
        // sprite. It also means that DrawIcon's default branch is reached only by Durability.
        if (attribute is < VehicleConfigAttributeType.Vision or > VehicleConfigAttributeType.Durability) attribute = VehicleConfigAttributeType.Vision;
        lock (s_gate)
        {
            if (!s_icons.TryGetValue(attribute, out var s)) s_icons[attribute] = s = DrawIcon(attribute);
            return s;
        }
    }

    /// <summary>The body colour of a kind, shared by its picture and its model.</summary>
    public static Color BodyColor(VehicleType type) => type switch
    {
        VehicleType.FamilyCar => ColorUtil.ColorFromHex("#3E8ED0", 1),
        VehicleType.Pickup => ColorUtil.ColorFromHex("#C8462E", 1),
        VehicleType.Jeep => ColorUtil.ColorFromHex("#6E7F3A", 1),
        VehicleType.Motorcycle => ColorUtil.ColorFromHex("#D23A32", 1),
        VehicleType.RadarTruck => ColorUtil.ColorFromHex("#5B7690", 1),
        VehicleType.TransportTruck => ColorUtil.ColorFromHex("#8C7A4A", 1),
        VehicleType.Humvee => ColorUtil.ColorFromHex("#B89B66", 1),
        VehicleType.SportCar => ColorUtil.ColorFromHex("#F2B51F", 1),
        VehicleType.SwatVan => ColorUtil.ColorFromHex("#2E3D57", 1),
        VehicleType.Tank => ColorUtil.ColorFromHex("#5D6B3B", 1),
        VehicleType.Helicopter => ColorUtil.ColorFromHex("#4A6A52", 1),
        _ => ColorUtil.ColorFromHex("#8A8F96", 1),
    };

    // ---------------- pictures ----------------

    private static readonly Color Ink = ColorUtil.ColorFromHex("#1E2429", 1);
    private static readonly Color Glass = ColorUtil.ColorFromHex("#A8D8F0", 1);
    private static readonly Color GlassShade = ColorUtil.ColorFromHex("#6FA9CC", 1);
    private static readonly Color Tyre = ColorUtil.ColorFromHex("#2B3035", 1);
    private static readonly Color Hub = ColorUtil.ColorFromHex("#C9CED3", 1);
    private static readonly Color Trim = ColorUtil.ColorFromHex("#3A4148", 1);
    private static readonly Color Lamp = ColorUtil.ColorFromHex("#FFE8A0", 1);
    private static readonly Color TailLamp = ColorUtil.ColorFromHex("#E0463A", 1);

    /// <summary>
    /// Signed distance from a point to a shape's edge: negative inside, zero on the edge, positive
    /// outside. Hence Max of two distances is their overlap, Min their union, subtracting a number
    /// grows the shape, and Abs minus a number leaves a band along the edge.
    /// </summary>
    private delegate float Sdf(Vector2 p);

    /// <summary>Collects a vehicle's shapes, then paints all outlines under all fills so touching parts merge.</summary>
    private sealed class Drawing
    {
        /// <summary>
        /// Kept in the order added, which is also the paint order within each pass.
        /// </summary>
        private readonly List<(Sdf Shape, Func<Vector2, Color> Fill, bool Outlined)> _parts = [];

        public void Add(Sdf shape, Color color, bool outlined = true) => _parts.Add((shape, _ => color, outlined));

        public void Add(Sdf shape, Func<Vector2, Color> fill, bool outlined = true) => _parts.Add((shape, fill, outlined));

        /// <summary>
        /// Nothing reaches the canvas before this call; the Add methods only record.
        /// </summary>
        public void Paint(SpritePainter p)
        {
            // Each outline is the whole shape grown by Outline and filled with ink, not a thin
            // ring. The fills of the second pass cover the inner ink, so it stays visible only
            // where no part lies over it.
            foreach (var part in _parts)
                if (part.Outlined) p.Fill(q => part.Shape(q) - Outline, Ink);
            foreach (var part in _parts) p.Fill(q => part.Shape(q), part.Fill);
        }
    }

    /// <summary>
    /// Takes x, y pairs in order around a convex shape. The points are built once, outside the
    /// lambda, because the lambda runs for many positions.
    /// </summary>
    private static Sdf Poly(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return q => Shapes.ConvexPolygon(q, pts);
    }

    /// <summary>
    /// Takes two opposite corners and turns them into centre and half size: 24, 80, 232, 118 gives
    /// centre (128, 99) and half size (104, 19).
    /// </summary>
    private static Sdf Box(float x0, float y0, float x1, float y1, float r) =>
        q => Shapes.RoundedBox(q, new Vector2((x0 + x1) / 2, (y0 + y1) / 2), new Vector2((x1 - x0) / 2, (y1 - y0) / 2), r);

    private static Sdf Disc(float x, float y, float r) => q => Shapes.Circle(q, new Vector2(x, y), r);

    /// <summary>
    /// The last number is half the thickness, so 5 draws a bar 10 pixels thick, with round ends
    /// reaching 5 pixels past both end points.
    /// </summary>
    private static Sdf Bar(float x0, float y0, float x1, float y1, float half) =>
        q => Shapes.Capsule(q, new Vector2(x0, y0), new Vector2(x1, y1), half);

    // Lighter at the top of the shape's band, darker towards the bottom.
    private static Func<Vector2, Color> Shade(Color c, float top, float bottom) => q =>
    {
        // Runs from 0 at the top to 1 at the bottom and is held there outside the band. The Max
        // avoids dividing by zero when top and bottom are equal.
        var t = Math.Clamp((q.Y - top) / MathF.Max(1, bottom - top), 0, 1);
        // The factor goes from 1.18 at the top to 0.82 at the bottom. For a band of 50 to 84, y 67
        // gives t 0.5 and the unchanged colour.
        var k = 1.18f - 0.36f * t;
        // Brightened channels can pass 1 and are capped. The result is opaque whatever the alpha
        // of the given colour.
        return new Color(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), 1);
    };

    private static Color Darker(Color c, float k = 0.72f) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static void Wheel(Drawing d, float x, float r, float groundY = Ground)
    {
        // Lifts the centre by the radius so the tyre's lower edge touches the ground: radius 20 on
        // ground 132 gives y 112.
        var y = groundY - r;
        d.Add(Disc(x, y, r), Tyre);
        // Hub and cap lie inside the tyre and scale with it. Radius 20 gives 10.4 and 4.
        d.Add(Disc(x, y, r * 0.52f), Hub, outlined: false);
        d.Add(Disc(x, y, r * 0.2f), Trim, outlined: false);
    }

    /// <summary>
    /// Paints the shadow straight onto the canvas, then the collected vehicle over it. The shadow
    /// divides the offset from its centre by its half axes, 112 and 9, so its edge lies at length
    /// 1; multiplying by 9 turns the result back into roughly pixels.
    /// </summary>
    private static Sprite DrawPicture(VehicleType type)
    {
        var p = new SpritePainter("vehicle-" + ((int)type).ToString(CultureInfo.InvariantCulture), PictureWidth, PictureHeight);
        // Ground shadow.
        p.Fill(q => (new Vector2((q.X - 128) / 112f, (q.Y - Ground) / 9f).Length() - 1) * 9f, new Color(0, 0, 0, 0.28f), softness: 8);
        var d = new Drawing();
        var body = BodyColor(type);
        switch (type)
        {
            case VehicleType.FamilyCar: FamilyCar(d, body); break;
            case VehicleType.Pickup: Pickup(d, body); break;
            case VehicleType.Jeep: Jeep(d, body); break;
            case VehicleType.Motorcycle: Motorcycle(d, body); break;
            case VehicleType.RadarTruck: RadarTruck(d, body); break;
            case VehicleType.TransportTruck: TransportTruck(d, body); break;
            case VehicleType.Humvee: Humvee(d, body); break;
            case VehicleType.SportCar: SportCar(d, body); break;
            case VehicleType.SwatVan: SwatVan(d, body); break;
            case VehicleType.Tank: Tank(d, body); break;
            case VehicleType.Helicopter: Helicopter(d, body); break;
            // An unknown kind has already received grey from BodyColor, so this gives the grey
            // family car.
            default: FamilyCar(d, body); break;
        }
        d.Paint(p);
        return p.ToSprite();
    }

    private static void FamilyCar(Drawing d, Color c)
    {
        // The cabin reaches down to y 84 and the body starts at 80, so the body covers the cabin's
        // base and no ink shows between them.
        d.Add(Poly(78, 84, 100, 50, 168, 50, 196, 84), Shade(c, 50, 84));
        d.Add(Box(24, 80, 232, 118, 14), Shade(c, 80, 118));
        d.Add(Poly(88, 80, 105, 57, 132, 57, 132, 80), Glass, false);
        d.Add(Poly(139, 80, 139, 57, 164, 57, 184, 80), GlassShade, false);
        d.Add(Box(24, 104, 232, 110, 3), Darker(c), false);
        d.Add(Box(220, 88, 232, 96, 3), Lamp, false);
        d.Add(Box(24, 88, 32, 98, 3), TailLamp, false);
        d.Add(Box(118, 90, 130, 93, 1.5f), Trim, false);
        Wheel(d, 72, 20);
        Wheel(d, 186, 20);
    }

    private static void Pickup(Drawing d, Color c)
    {
        d.Add(Poly(120, 84, 138, 44, 186, 44, 202, 84), Shade(c, 44, 84));
        d.Add(Box(20, 78, 236, 118, 10), Shade(c, 78, 118));
        // Overlaps the body by 2 pixels to merge with it. The load added further down covers its
        // top 4 pixels, y 70 to 74.
        d.Add(Box(20, 70, 118, 80, 3), Darker(c));
        d.Add(Poly(142, 80, 148, 52, 182, 52, 192, 80), Glass, false);
        d.Add(Box(20, 104, 236, 109, 2), Darker(c), false);
        d.Add(Box(226, 86, 236, 94, 3), Lamp, false);
        d.Add(Box(20, 84, 27, 94, 2), TailLamp, false);
        // A load under a tarp in the bed.
        d.Add(Box(34, 58, 104, 74, 7), ColorUtil.ColorFromHex("#8C7B5C", 1));
        Wheel(d, 64, 21);
        Wheel(d, 194, 21);
    }

    private static void Jeep(Drawing d, Color c)
    {
        d.Add(Box(34, 74, 226, 114, 6), Shade(c, 74, 114));
        d.Add(Poly(96, 76, 110, 44, 118, 44, 106, 76), Trim);
        d.Add(Box(106, 44, 182, 50, 3), Trim);
        d.Add(Box(176, 44, 184, 76, 3), Trim);
        d.Add(Poly(112, 74, 119, 52, 128, 52, 122, 74), Glass, false);
        // This tyre hangs at the rear, centred on y 90, so it is built from discs; Wheel would
        // stand it on the ground.
        d.Add(Disc(28, 90, 17), Tyre);
        d.Add(Disc(28, 90, 8), Hub, false);
        d.Add(Box(196, 84, 222, 88, 2), Darker(c), false);
        d.Add(Disc(220, 84, 5), Lamp, false);
        d.Add(Box(34, 100, 226, 106, 2), Darker(c), false);
        Wheel(d, 74, 24);
        Wheel(d, 184, 24);
    }

    private static void Motorcycle(Drawing d, Color c)
    {
        // The wheels come first here so that the frame and fork are painted over them. Radius 25
        // puts their centres at y 107, where both bars below begin; a new radius means moving
        // those ends too.
        Wheel(d, 60, 25);
        Wheel(d, 196, 25);
        d.Add(Bar(60, 107, 120, 94, 5), Trim);
        d.Add(Bar(196, 107, 174, 54, 4.5f), Hub);
        d.Add(Box(108, 82, 152, 110, 7), ColorUtil.ColorFromHex("#5E656C", 1));
        d.Add(Box(116, 90, 144, 102, 3), Hub, false);
        d.Add(Poly(32, 84, 60, 74, 84, 76, 80, 86, 40, 94), Shade(c, 74, 94));
        d.Add(Poly(66, 76, 120, 72, 122, 84, 72, 86), Trim);
        d.Add(Poly(118, 64, 164, 60, 172, 78, 120, 86), Shade(c, 60, 86));
        d.Add(Bar(168, 54, 186, 46, 4), Trim);
        d.Add(Disc(184, 66, 7), Lamp);
    }

    private static void RadarTruck(Drawing d, Color c)
    {
        d.Add(Box(16, 50, 168, 112, 6), Shade(ColorUtil.ColorFromHex("#DDE2E6", 1), 50, 112));
        // The box ends at x 168 and the cab starts at 172. Their two 3.5 pixel outlines fill the
        // gap as a dark seam.
        d.Add(Poly(172, 112, 172, 52, 206, 52, 238, 84, 238, 112), Shade(c, 52, 112));
        d.Add(Poly(182, 80, 182, 60, 202, 60, 222, 80), Glass, false);
        d.Add(Box(16, 96, 238, 104, 2), Darker(c), false);
        d.Add(Box(230, 90, 238, 98, 2), Lamp, false);
        d.Add(Box(30, 62, 70, 84, 3), c, false);
        // The radar dish on its mast.
        d.Add(Bar(92, 50, 92, 30, 4), Trim);
        d.Add(Poly(56, 26, 128, 14, 124, 24, 62, 36), Shade(ColorUtil.ColorFromHex("#E8ECEF", 1), 14, 36));
        d.Add(Disc(92, 26, 5), TailLamp, false);
        Wheel(d, 48, 19);
        Wheel(d, 96, 19);
        Wheel(d, 206, 19);
    }

    private static void TransportTruck(Drawing d, Color c)
    {
        d.Add(Box(16, 50, 164, 106, 18), Shade(ColorUtil.ColorFromHex("#7E8A55", 1), 50, 106));
        d.Add(Box(16, 96, 168, 112, 3), Trim);
        d.Add(Poly(170, 112, 170, 52, 208, 52, 238, 86, 238, 112), Shade(c, 52, 112));
        d.Add(Poly(180, 82, 180, 60, 204, 60, 224, 82), Glass, false);
        d.Add(Box(230, 92, 238, 100, 2), Lamp, false);
        for (var i = 0; i < 4; i++)
        {
            // Gives ribs at x 44, 76, 108 and 140, each 3 pixels wide.
            var x = 44 + i * 32f;
            d.Add(Box(x - 1.5f, 54, x + 1.5f, 94, 1), Darker(ColorUtil.ColorFromHex("#7E8A55", 1)), false);
        }
        Wheel(d, 46, 20);
        Wheel(d, 94, 20);
        Wheel(d, 206, 20);
    }

    private static void Humvee(Drawing d, Color c)
    {
        d.Add(Poly(70, 80, 84, 50, 176, 50, 186, 80), Shade(c, 50, 80));
        d.Add(Poly(18, 78, 196, 78, 238, 88, 238, 116, 18, 116), Shade(c, 78, 116));
        d.Add(Poly(92, 76, 100, 56, 128, 56, 128, 76), Glass, false);
        d.Add(Poly(136, 76, 136, 56, 168, 56, 174, 76), GlassShade, false);
        d.Add(Box(18, 102, 238, 108, 2), Darker(c), false);
        d.Add(Box(228, 92, 238, 100, 2), Lamp, false);
        d.Add(Box(116, 40, 140, 50, 3), Trim);
        Wheel(d, 66, 23);
        Wheel(d, 192, 23);
    }

    private static void SportCar(Drawing d, Color c)
    {
        // The cabin's base at y 90 lies below the body's top edge, which is at 88 under the front
        // corner (x 200), so the body hides it.
        d.Add(Poly(94, 90, 126, 58, 164, 58, 200, 90), Shade(c, 58, 90));
        d.Add(Poly(16, 92, 60, 82, 160, 78, 240, 98, 240, 118, 16, 118), Shade(c, 78, 118));
        d.Add(Poly(106, 86, 130, 63, 160, 63, 186, 86), Glass, false);
        d.Add(Box(16, 82, 40, 88, 2), Trim);
        d.Add(Poly(214, 96, 238, 100, 236, 104, 214, 102), Lamp, false);
        d.Add(Box(16, 108, 240, 113, 2), Darker(c), false);
        d.Add(Box(120, 100, 170, 104, 2), Ink, false);
        Wheel(d, 64, 18);
        Wheel(d, 196, 18);
    }

    private static void SwatVan(Drawing d, Color c)
    {
        d.Add(Poly(18, 116, 18, 44, 186, 44, 236, 84, 236, 116), Shade(c, 44, 116));
        d.Add(Poly(180, 80, 180, 54, 192, 54, 222, 80), Glass, false);
        d.Add(Box(36, 56, 84, 74, 3), GlassShade, false);
        d.Add(Box(92, 56, 140, 74, 3), GlassShade, false);
        d.Add(Box(18, 88, 236, 96, 1), ColorUtil.ColorFromHex("#DDE2E6", 1), false);
        d.Add(Box(18, 104, 236, 110, 2), Darker(c), false);
        d.Add(Box(228, 90, 236, 98, 2), Lamp, false);
        // The two roof lamps meet at x 126. Each fill covers the other's ink there, leaving one
        // outline around the pair.
        d.Add(Box(100, 34, 126, 44, 3), TailLamp);
        d.Add(Box(126, 34, 152, 44, 3), ColorUtil.ColorFromHex("#3B82F6", 1));
        Wheel(d, 62, 21);
        Wheel(d, 196, 21);
    }

    private static void Tank(Drawing d, Color c)
    {
        d.Add(Box(18, 98, 238, 132, 16), Tyre);
        // Six wheels from x 42 to 214, centred on the canvas, at half the height of the track.
        for (var i = 0; i < 6; i++) d.Add(Disc(42 + i * 34.4f, 115, 11), Hub, false);
        d.Add(Poly(10, 100, 30, 80, 226, 80, 246, 100), Shade(c, 80, 100));
        d.Add(Poly(70, 80, 84, 54, 176, 54, 190, 80), Shade(c, 54, 80));
        d.Add(Bar(176, 66, 250, 62, 5), Darker(c));
        d.Add(Box(244, 58, 254, 68, 2), Darker(c));
        d.Add(Box(104, 44, 130, 54, 3), Darker(c));
    }

    private static void Helicopter(Drawing d, Color c)
    {
        // With its half thickness of 3.5 the skid ends at y 131.5, just on the ground line.
        d.Add(Bar(54, 128, 192, 128, 3.5f), Trim);
        d.Add(Bar(84, 116, 78, 128, 3), Trim, false);
        d.Add(Bar(164, 116, 170, 128, 3), Trim, false);
        d.Add(Poly(16, 66, 30, 44, 40, 44, 44, 70, 20, 76), Shade(c, 44, 76));
        // Added before the hull, which starts at x 76 and so hides the boom's front end.
        d.Add(Bar(26, 74, 110, 78, 7), Shade(c, 66, 86));
        d.Add(Box(76, 54, 212, 116, 30), Shade(c, 54, 116));
        d.Add(Poly(160, 60, 190, 60, 212, 88, 160, 88), Glass, false);
        d.Add(Box(118, 66, 148, 88, 5), GlassShade, false);
        d.Add(Box(116, 40, 150, 54, 5), Trim);
        d.Add(Bar(10, 34, 246, 34, 3.5f), Ink, false);
        d.Add(Box(126, 30, 140, 40, 3), Trim);
        // Must stay without an outline: ink fills the whole shape and would show through this
        // translucent disc.
        d.Add(Disc(26, 58, 12), new Color(0.12f, 0.14f, 0.16f, 0.35f), false);
    }

    // ---------------- attribute icons ----------------

    private static Sprite DrawIcon(VehicleConfigAttributeType attribute)
    {
        // Icons have their own 96 by 96 canvas, with the centre at (48, 48).
        var p = new SpritePainter("vehicle-attr-" + ((int)attribute).ToString(CultureInfo.InvariantCulture), 96, 96);
        var w = Color.White;
        var c = new Vector2(48, 48);
        switch (attribute)
        {
            // The circles, centred on y 84 and 12 with radius 52, overlap from y 32 to 64 and
            // about 37.5 pixels to either side of the centre, which gives the lens.
            case VehicleConfigAttributeType.Vision:
                // An eye: the lens of two circles, the iris cut out and filled again.
                p.Fill(q => MathF.Max(Shapes.Circle(q, new Vector2(48, 84), 52), Shapes.Circle(q, new Vector2(48, 12), 52)), w);
                // Must come after the lens and before the iris, as it removes what is already
                // painted. Radius 17 against 11 leaves a clear ring 6 pixels wide.
                p.Erase(q => Shapes.Circle(q, c, 17));
                p.Fill(q => Shapes.Circle(q, c, 11), w);
                break;
            // The ring covers radius 28 to 40, and the Max with q.Y - 70 drops everything below y
            // 70, which opens it at the bottom.
            case VehicleConfigAttributeType.Speed:
                // A speedometer: an open ring, its ticks and the needle.
                p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, new Vector2(48, 56), 34)) - 6, q.Y - 70), w);
                p.Fill(q => Shapes.Capsule(q, new Vector2(48, 56), new Vector2(70, 32), 5), w);
                p.Fill(q => Shapes.Circle(q, new Vector2(48, 56), 8), w);
                break;
            case VehicleConfigAttributeType.Treasure:
                // A chest with its lid and lock.
                p.Fill(q => Shapes.RoundedBox(q, new Vector2(48, 60), new Vector2(34, 22), 5), w);
                // The cut at y 38 keeps the box's round top and gives it a flat lower edge,
                // exactly where the chest begins.
                p.Fill(q => MathF.Max(Shapes.RoundedBox(q, new Vector2(48, 36), new Vector2(34, 14), 12), q.Y - 38), w);
                // Clears y 39 to 45 as the seam under the lid. It is 2 pixels wider than the chest
                // on each side, so no white remains at the ends.
                p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 42), new Vector2(36, 3), 1));
                p.Erase(q => Shapes.RoundedBox(q, new Vector2(48, 50), new Vector2(7, 9), 3));
                break;
            case VehicleConfigAttributeType.Damage:
                // Cross hairs.
                p.Fill(q => MathF.Abs(Shapes.Circle(q, c, 28)) - 5, w);
                // Min joins four bars into one shape. With their round ends they stop 13.5 pixels
                // from the centre, clear of the dot of radius 6.
                p.Fill(q => MathF.Min(MathF.Min(Shapes.Capsule(q, new Vector2(48, 8), new Vector2(48, 30), 4.5f), Shapes.Capsule(q, new Vector2(48, 66), new Vector2(48, 88), 4.5f)),
                    MathF.Min(Shapes.Capsule(q, new Vector2(8, 48), new Vector2(30, 48), 4.5f), Shapes.Capsule(q, new Vector2(66, 48), new Vector2(88, 48), 4.5f))), w);
                p.Fill(q => Shapes.Circle(q, c, 6), w);
                break;
            default:
                // A shield with an inner rim.
                Vector2[] shield = [new(16, 18), new(48, 6), new(80, 18), new(80, 46), new(48, 90), new(16, 46)];
                Vector2[] inner = [new(25, 24), new(48, 15.5f), new(71, 24), new(71, 45), new(48, 78), new(25, 45)];
                p.Fill(q => Shapes.ConvexPolygon(q, shield), w);
                // Erases a band 5 pixels wide, 2.5 to either side of the inner polygon's edge, and
                // leaves the middle white.
                p.Erase(q => MathF.Abs(Shapes.ConvexPolygon(q, inner)) - 2.5f);
                break;
        }
        return p.ToSprite();
    }
}
