namespace Moravel.Game.Core.Save;

/// <summary>
/// Marks a list or map member of a save record that is written only when it holds at least one entry;
/// left out, it reads back as absent.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OmitWhenEmptyAttribute : Attribute
{
}
