using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core.Developer;

/// <summary>A developer's line near the top of the window: the smoothed frame time, the frame rate and the memory totals.</summary>
public sealed class FPSDisplay : DeveloperComponent
{
    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    protected override void OnFrame()
    {
        if (Allowed) deltaTime += ((float)Engine.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    /// <summary>The line's text for a smoothed frame time and the allocated, reserved and unused reserved bytes.</summary>
    public static string Line(float deltaTime, long allocated, long reserved, long unused) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000, 1 / deltaTime)
        + "\nA: " + allocated / 1_048_576 + " R: " + reserved / 1_048_576 + " F: " + unused / 1_048_576;

    /// <summary>The font size for a screen: 2 % of its height, whole pixels.</summary>
    public static int FontSize(int screenHeight) => screenHeight * 2 / 100;

    protected override void OnImmediateGui()
    {
        if (!Allowed) return;
        var gui = Engine.ImmediateGui;
        var height = (int)gui.ScreenSize.Y;
        var size = FontSize(height);
        var memory = GC.GetGCMemoryInfo();
        var text = Line(deltaTime, GC.GetTotalMemory(false), memory.TotalCommittedBytes, Math.Max(0, memory.TotalCommittedBytes - memory.HeapSizeBytes));
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            gui.DrawText(lines[i], new Vector2(gui.ScreenSize.X * 0.33f, 150 + i * size * 1.2f), "Lato-Bold", size, new Color(1, 0, 0, 1));
    }
}
