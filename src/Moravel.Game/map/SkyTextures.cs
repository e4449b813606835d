/*
 * Builds sky, cloud and ground-shadow textures pixel by pixel from hashed value noise. Each
 * property reads a Lazy field, so its first reader or a background task runs the builder and later
 * readers share the result. The builders turn pixel coordinates into noise cells, sum octaves in
 * Fbm, cut clouds out of the sum with Smooth, write bytes through Set and finish with MarkChanged.
 * Sideways tiling holds only while the factor on x equals the period given to Fbm.
 */
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// The code-made skies: semi-cloudy and cloudy daylight, and night with stars; a band of soft clouds; and the
/// cloud-shadow pattern for the ground. Each tiles round the horizon and is made once, on first use.
/// </summary>
public static class SkyTextures
{
    private static readonly Lazy<Texture> s_semi = new(() => Sky("sky-semi-cloudy", 0x6fb6e8, 0xd5ecf7, 0.35f, 0.55f, false));
    private static readonly Lazy<Texture> s_cloudy = new(() => Sky("sky-cloudy", 0x8ea3b5, 0xd3dbe2, 0.75f, 0.35f, false));
    private static readonly Lazy<Texture> s_night = new(() => Sky("sky-night", 0x0b1530, 0x2b3f66, 0.18f, 0.6f, true));
    private static readonly Lazy<Texture> s_band = new(CloudBandTexture);
    private static readonly Lazy<Texture> s_shadow = new(CloudShadowTexture);

    public static Texture SemiCloudy => s_semi.Value;
    public static Texture Cloudy => s_cloudy.Value;
    public static Texture Night => s_night.Value;
    public static Texture CloudBand => s_band.Value;
    public static Texture CloudShadow => s_shadow.Value;

    /// <summary>Whether <paramref name="texture"/> is the night sky (without making the night sky to compare).</summary>
    public static bool IsNightSky(Texture? texture) => s_night.IsValueCreated && ReferenceEquals(texture, s_night.Value);

    /// <summary>
    /// Starts making every sky on worker threads, so the one the weather picks is ready when the map first shows
    /// instead of being made on the main thread while the game starts (each takes tens of milliseconds).
    /// </summary>
    public static void PrepareInBackground()
    {
        // Lazy's default mode lets one thread build while others wait, so a main-thread read
        // during a task blocks until that same texture is done and no sky is built twice.
        foreach (var sky in new[] { s_semi, s_cloudy, s_night, s_band, s_shadow })
            if (!sky.IsValueCreated) _ = Task.Run(() => sky.Value);
    }

    private const int W = 512, H = 256;

    private static Texture Sky(string name, uint top, uint horizon, float cover, float cloudLight, bool night)
    {
        var t = new Texture(name, W, H);
        var px = t.Pixels;
        var a = MapPalette.Hex(top);
        var b = MapPalette.Hex(horizon);
        // The fixed seed, 9 * 7919 for the night sky, puts the stars in the same places each time.
        var rng = new Random(name.Length * 7919);
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            float v = y / (float)(H - 1);
            // The power holds the upper colour longer: halfway down, 0.5^1.6 is about 0.33, so
            // only a third of the way to the horizon colour.
            float g = MathF.Pow(v, 1.6f);
            float r = a.R + (b.R - a.R) * g, gg = a.G + (b.G - a.G) * g, bb = a.B + (b.B - a.B) * g;
            // Clouds: periodic value noise, denser towards the horizon.
            float n = Fbm(x / (float)W * 6f, v * 3f, 6);
            // More cover lowers both thresholds: 0.35 gives 0.55 to 0.9, and 0.75 gives 0.15 to
            // 0.5. The last factor thins clouds to 35% at the top row.
            float c = Smooth(1f - cover - 0.1f, 1f - cover + 0.25f, n) * (0.35f + 0.65f * v);
            float cl = night ? 0.28f : 0.96f;
            float shade = night ? 0.18f : cloudLight + (1 - cloudLight) * (1 - v * 0.4f);
            r += (cl * shade + (1 - shade) * 0.6f * cl - r) * c;
            gg += (cl * shade + (1 - shade) * 0.62f * cl - gg) * c;
            bb += (cl * shade * 1.02f + (1 - shade) * 0.7f * cl - bb) * c;
            Set(t, x, y, r, gg, bb, 1);
        }
        if (night)
        {
            for (var i = 0; i < 420; i++)
            {
                int x = rng.Next(W), y = rng.Next((int)(H * 0.8f));
                float k = 0.5f + 0.5f * (float)rng.NextDouble();
                Set(t, x, y, k, k, k * 0.95f + 0.05f, 1);
                // The brightest stars spill into the pixel on their right; the x + 1 test keeps
                // that from landing at the start of the next row.
                if (k > 0.92f && x + 1 < W) Set(t, x + 1, y, k * 0.6f, k * 0.6f, k * 0.6f, 1);
            }
            // The moon with a soft halo.
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                float dx = x - 380, dy = y - 70, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 40) continue;
                int i = (y * W + x) * 4;
                float halo = MathF.Max(0, 1 - d / 40f) * 0.35f;
                // Solid to 11.5 pixels from the centre, gone by 12.5. At d = 12 the halo gives
                // 0.245 and the disc 0.5, so k is 0.745. Running after the stars, it covers those
                // behind the moon.
                float disc = Math.Clamp(12.5f - d, 0, 1);
                float k = Math.Clamp(halo + disc, 0, 1);
                px[i] = (byte)(px[i] + (250 - px[i]) * k);
                px[i + 1] = (byte)(px[i + 1] + (246 - px[i + 1]) * k);
                px[i + 2] = (byte)(px[i + 2] + (226 - px[i + 2]) * k);
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Texture CloudBandTexture()
    {
        var t = new Texture("sky-cloud-band", W, 128);
        for (var y = 0; y < 128; y++)
        for (var x = 0; x < W; x++)
        {
            float v = y / 127f;
            float n = Fbm(x / (float)W * 8f + 3.1f, v * 2.5f, 8);
            // Falls to zero at the top and bottom rows, so the band has no hard edge.
            float band = MathF.Sin(v * MathF.PI);
            float alpha = Smooth(0.5f, 0.75f, n) * band * 0.85f;
            Set(t, x, y, 1, 1, 1, alpha);
        }
        t.MarkChanged();
        return t;
    }

    private static Texture CloudShadowTexture()
    {
        const int s = 256;
        var t = new Texture("cloud-shadows", s, s);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            // The ground pattern repeats both ways, so y needs a period too, equal to its factor
            // of 4.
            float n = Fbm(x / (float)s * 4f, y / (float)s * 4f, 4, periodicY: 4);
            Set(t, x, y, 0.08f, 0.1f, 0.16f, Smooth(0.55f, 0.72f, n) * 0.16f);
        }
        t.MarkChanged();
        return t;
    }

    private static void Set(Texture t, int x, int y, float r, float g, float b, float a)
    {
        var px = t.Pixels;
        int i = (y * t.Width + x) * 4;
        px[i] = B(r);
        px[i + 1] = B(g);
        px[i + 2] = B(b);
        px[i + 3] = B(a);
    }

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    // Fractal value noise, periodic in x over the given number of cells (and in y when asked).
    private static float Fbm(float x, float y, int periodX, int periodicY = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int px = periodX, py = periodicY;
        for (var o = 0; o < 5; o++)
        {
            sum += amp * Value(x, y, px, py);
            norm += amp;
            // Coordinates and periods double together, so each octave still wraps at the texture's
            // edge. A period of zero stays zero, which means no wrapping.
            x *= 2; y *= 2; px *= 2; py *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Value(float x, float y, int periodX, int periodY)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float h(int i, int j)
        {
            // The second modulo handles negative cells: with period 4, cell -1 becomes 3. Cell 4
            // becomes 0, which joins the last column to the first.
            if (periodX > 0) i = ((i % periodX) + periodX) % periodX;
            if (periodY > 0) j = ((j % periodY) + periodY) % periodY;
            uint n = (uint)(i * 374761393 + j * 668265263);
            n = (n ^ (n >> 13)) * 1274126177u;
            return ((n ^ (n >> 16)) & 0xffff) / 65535f;
        }
        float a = h(x0, y0), b = h(x0 + 1, y0), c = h(x0, y0 + 1), d = h(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
