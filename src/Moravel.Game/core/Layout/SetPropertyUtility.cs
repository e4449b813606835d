/*
 * Compares a field passed by ref with a candidate value and overwrites it only on a difference, so
 * callers can run follow-up work just for real changes.
 */
using Moravel.Engine;

namespace Moravel.Game.Core.Layout;

/// <summary>Change-detecting setters: each stores the new value and returns true only when it differs.</summary>
public static class SetPropertyUtility
{
    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        // The default comparer uses T's own IEquatable when it has one, so a float NaN over NaN
        // counts as unchanged.
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    /// <summary>Compares the four channels exactly.</summary>
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A)
            return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        // Equality follows Equals, so a distinct but equal object, such as a string with the same
        // text, is dropped and the old reference stays; null to non-null fails both tests and is
        // stored.
        if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }
}
