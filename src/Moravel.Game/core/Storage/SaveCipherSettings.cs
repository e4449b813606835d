using System.Reflection;

namespace Moravel.Game.Core.Storage;

/// <summary>
/// The pass phrase of the local save, read once from the build's configuration (the MSBuild property
/// <c>MoravelSavePassPhrase</c>, stored as assembly metadata). A copy written under one pass phrase can be
/// read only under the same one, so every build of the game must keep the value. Never log it.
/// </summary>
internal static class SaveCipherSettings
{
    private const string MetadataKey = "MoravelSavePassPhrase";

    private static readonly Lazy<string> Value = new(Read);

    public static string PassPhrase => Value.Value;

    private static string Read()
    {
        var attr = typeof(SaveCipherSettings).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey);
        if (attr?.Value is not { Length: > 0 } phrase)
            throw new InvalidOperationException("The build has no save pass phrase configured.");
        return phrase;
    }
}
