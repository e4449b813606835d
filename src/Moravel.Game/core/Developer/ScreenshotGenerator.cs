using System.Collections;
using System.Globalization;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Ui.Loading;

namespace Moravel.Game.Core.Developer;

/// <summary>How a screenshot's pixels that are not background are drawn.</summary>
public enum ScreenshotVersion
{
    /// <summary>As they are.</summary>
    Plain,

    /// <summary>Grey: red, green and blue all a third of their sum.</summary>
    Grey,

    /// <summary>White, keeping their alpha.</summary>
    White,
}

/// <summary>
/// The screenshot generator: every 2 s it takes the spawned model away, waits 1.6 s and pictures the screen as
/// 256 × 256 PNG files named after <see cref="enemyId"/>, the background cut out (pure red, and the bottom ten rows of a
/// screen 1,024 pixels wide), in a plain and a grey version; a white version is there to be called. Each pass writes
/// over the same files. It needs a window: without one it writes nothing and says so once.
/// </summary>
public sealed class ScreenshotGenerator : DeveloperComponent
{
    /// <summary>The side of a written picture, in pixels.</summary>
    public const int PictureSize = 256;

    /// <summary>Pixels counted from the bottom-left that are always background.</summary>
    public const int BackgroundPixels = 10240;

    /// <summary>The model pictured; released before each picture.</summary>
    public SceneObject? spawnedModel;

    /// <summary>The enemy the pictures are named after.</summary>
    public int enemyId = 111;

    /// <summary>The folders of the plain, grey and white pictures; by default under "screenshots" in the data folder.</summary>
    public string? defaultFolder, greyFolder, whiteFolder;

    private bool _saidUnavailable;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!Allowed) return;
        var root = Path.Combine(Engine.Application.DataFolder, "screenshots");
        defaultFolder ??= root;
        greyFolder ??= Path.Combine(root, "grey");
        whiteFolder ??= Path.Combine(root, "white");
        InvokeRepeating(SpawnNextEnemy, 2, 2);
    }

    /// <summary>Starts the next pass, ending one that still runs.</summary>
    public void SpawnNextEnemy()
    {
        StopRoutine(nameof(SpawnNextEnemyRoutine));
        StartRoutine(SpawnNextEnemyRoutine(), nameof(SpawnNextEnemyRoutine));
    }

    private IEnumerator SpawnNextEnemyRoutine()
    {
        ResourcesUtil.ReleaseSceneObject(spawnedModel);
        yield return Wait.Seconds(1.6);
        yield return Wait.EndOfFrame;
        TakeScreenshotS0();
        TakeScreenshotGrey();
    }

    public void TakeScreenshot() => Take(ScreenshotVersion.Plain, defaultFolder, ".png");

    public void TakeScreenshotS0() => Take(ScreenshotVersion.Plain, defaultFolder, "_s0.png");

    public void TakeScreenshotGrey() => Take(ScreenshotVersion.Grey, greyFolder, "_bw.png");

    public void TakeScreenshotWhite() => Take(ScreenshotVersion.White, whiteFolder, "_w.png");

    /// <summary>The file a version with <paramref name="suffix"/> is written to.</summary>
    public string PathFor(string? folder, string suffix) =>
        Path.Combine(folder ?? Engine.Application.DataFolder, "enemy_" + enemyId.ToString(CultureInfo.InvariantCulture) + suffix);

    private void Take(ScreenshotVersion version, string? folder, string suffix)
    {
        var path = PathFor(folder, suffix);
        if (Engine.ScreenCapture.RequestNextFrame(frame => Write(frame, version, path)) || _saidUnavailable) return;
        _saidUnavailable = true;
        Log.Warning("The screenshot generator has no screen to read here; it writes nothing.");
    }

    /// <summary>Cuts out the frame's background, draws the version, scales it to 256 × 256 and writes it; a failed write is logged.</summary>
    public static bool Write(ScreenPixels frame, ScreenshotVersion version, string path)
    {
        ApplyVersion(frame.Rgba, frame.Width, frame.Height, version);
        var picture = Resize(frame.Rgba, frame.Width, frame.Height, PictureSize, PictureSize);
        try
        {
            PngFile.Write(path, PictureSize, PictureSize, picture);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the screenshot " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Applies a version to RGBA pixels (row 0 at the top): background becomes transparent black, the rest as the version
    /// says. Pixels are counted from the bottom row, each row from the left, so the first <see cref="BackgroundPixels"/>
    /// are the bottom rows.
    /// </summary>
    public static void ApplyVersion(Span<byte> rgba, int width, int height, ScreenshotVersion version)
    {
        for (var row = 0; row < height; row++)
        {
            var fromBottom = (long)(height - 1 - row) * width;
            for (var x = 0; x < width; x++)
            {
                var p = rgba.Slice((row * width + x) * 4, 4);
                if (fromBottom + x < BackgroundPixels || (p[0] == 255 && p[1] == 0 && p[2] == 0 && p[3] == 255))
                {
                    p.Clear();
                    continue;
                }
                switch (version)
                {
                    case ScreenshotVersion.Grey:
                        var grey = (byte)MathF.Round(Math.Clamp((p[0] + p[1] + p[2]) / 255f * 0.3333f, 0f, 1f) * 255f);
                        p[0] = p[1] = p[2] = grey;
                        break;
                    case ScreenshotVersion.White:
                        p[0] = p[1] = p[2] = 255;
                        break;
                }
            }
        }
    }

    /// <summary>RGBA pixels scaled to <paramref name="targetX"/> × <paramref name="targetY"/>, each sampled bilinearly at its centre.</summary>
    public static byte[] Resize(ReadOnlySpan<byte> rgba, int width, int height, int targetX, int targetY)
    {
        var result = new byte[targetX * targetY * 4];
        for (var ty = 0; ty < targetY; ty++)
        {
            var sy = Math.Clamp((ty + 0.5f) * height / targetY - 0.5f, 0, height - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, height - 1);
            var fy = sy - y0;
            for (var tx = 0; tx < targetX; tx++)
            {
                var sx = Math.Clamp((tx + 0.5f) * width / targetX - 0.5f, 0, width - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, width - 1);
                var fx = sx - x0;
                for (var c = 0; c < 4; c++)
                {
                    float top = rgba[(y0 * width + x0) * 4 + c] * (1 - fx) + rgba[(y0 * width + x1) * 4 + c] * fx;
                    float bottom = rgba[(y1 * width + x0) * 4 + c] * (1 - fx) + rgba[(y1 * width + x1) * 4 + c] * fx;
                    result[(ty * targetX + tx) * 4 + c] = (byte)MathF.Round(top * (1 - fy) + bottom * fy);
                }
            }
        }
        return result;
    }
}
