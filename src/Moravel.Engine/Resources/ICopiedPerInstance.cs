namespace Moravel.Engine.Resources;

/// <summary>
/// A helper object held by a component (an event's listener list, for one) that every template copy must
/// own alone. The copier asks it for a copy, passing a function that turns references into the source tree
/// into the copy's counterparts.
/// </summary>
public interface ICopiedPerInstance
{
    object CopyForInstance(Func<object?, object?> remap);
}
