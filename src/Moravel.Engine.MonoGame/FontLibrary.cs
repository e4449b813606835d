using System.Numerics;
using FontStashSharp;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The game's fonts by name ("Lato-Regular", "Lato-Bold", "Lato-Black"), each with DejaVu Sans behind it for
/// glyphs Lato lacks (such as "✍" and "∞") and Noto Sans Symbols behind that (the circled letters such as "ⓘ"). A face that is not shipped (an italic, say) is drawn with the
/// shipped one of the nearest weight, with one warning per name.
/// Measures text with the same fonts it draws with.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const string Regular = "Lato-Regular";
    public const string Bold = "Lato-Bold";
    public const string Black = "Lato-Black";
    public const string Fallback = "DejaVuSans";
    public const string SymbolFallback = "NotoSansSymbols-Regular";

    private readonly Dictionary<string, FontSystem> _systems = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Loads every font in <paramref name="directory"/> (defaults to assets/fonts beside the program).</summary>
    public FontLibrary(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var fallbackPath = Path.Combine(directory, Fallback + ".ttf");
        var fallback = File.Exists(fallbackPath) ? File.ReadAllBytes(fallbackPath) : null;
        if (fallback == null) Log.Warning($"Fallback font {Fallback}.ttf is missing from {directory}.");
        var symbolsPath = Path.Combine(directory, SymbolFallback + ".ttf");
        var symbols = File.Exists(symbolsPath) ? File.ReadAllBytes(symbolsPath) : null;
        if (symbols == null) Log.Warning($"Fallback font {SymbolFallback}.ttf is missing from {directory}.");
        foreach (var name in new[] { Regular, Bold, Black, Fallback })
        {
            var path = Path.Combine(directory, name + ".ttf");
            if (!File.Exists(path)) { Log.Warning($"Font {name}.ttf is missing from {directory}."); continue; }
            var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
            system.AddFont(File.ReadAllBytes(path));
            if (fallback != null && name != Fallback) system.AddFont(fallback);
            if (symbols != null) system.AddFont(symbols);
            _systems[name] = system;
        }
        if (_systems.Count == 0) throw new FileNotFoundException($"No fonts were found in {directory}.");
    }

    /// <summary>The fonts shipped beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>The font for a name and size; sizes are rounded to whole pixels so animated text does not fill the atlas.</summary>
    public SpriteFontBase Get(string font, float size)
    {
        if (!_systems.TryGetValue(font ?? "", out var system))
        {
            var stand = StandIn(font);
            if (font != null && _warned.Add(font)) Log.Warning($"Font '{font}' is not shipped; drawing it with {stand}.");
            system = _systems.TryGetValue(stand, out var r) ? r : _systems.Values.First();
            if (font != null) _systems[font] = system;
        }
        return system.GetFont(MathF.Max(1f, MathF.Round(float.IsFinite(size) ? size : 1f)));
    }

    /// <summary>The shipped face nearest a missing one: by weight in its name ("Lato-BoldItalic" → Lato-Bold).</summary>
    internal static string StandIn(string? font)
    {
        if (font == null) return Regular;
        if (font.Contains("Black", StringComparison.OrdinalIgnoreCase) || font.Contains("Heavy", StringComparison.OrdinalIgnoreCase)) return Black;
        if (font.Contains("Bold", StringComparison.OrdinalIgnoreCase)) return Bold;
        return Regular;
    }

    public Vector2 Measure(string text, string font, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, LineHeight(font, size));
        var v = Get(font, size).MeasureString(text);
        return new Vector2(v.X, v.Y);
    }

    public float LineHeight(string font, float size) => Get(font, size).LineHeight;

    public void Dispose()
    {
        foreach (var s in _systems.Values.Distinct()) s.Dispose();
        _systems.Clear();
    }
}
