using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The process-wide bookkeeping of one kept-alive controller class: whether an instance was created and which one
/// is active. Instances made by a later scene load beside the survivor destroy themselves.
/// </summary>
public sealed class KeptAliveSingleton<T> where T : Component
{
    /// <summary>An instance of the class was created in this process (cleared only by a restart that drops it).</summary>
    public bool Created { get; private set; }

    /// <summary>The instance that answers for the class.</summary>
    public T? Active { get; private set; }

    /// <summary>
    /// The adoption rule: the first instance becomes active and survives reloads; later the active one answers
    /// true and any other one runs <paramref name="beforeDestroy"/>, destroys its object and answers false.
    /// </summary>
    public bool Setup(T instance, Action? onFirst = null, Action? beforeDestroy = null)
    {
        if (!Created)
        {
            Created = true;
            Active = instance;
            instance.SceneObject.KeepAcrossReloads();
            onFirst?.Invoke();
            return true;
        }
        if (ReferenceEquals(Active, instance)) return true;
        beforeDestroy?.Invoke();
        instance.SceneObject.Destroy();
        return false;
    }

    /// <summary>Forgets the class's instance, so that the next scene's fresh one takes over; returns the one dropped.</summary>
    public T? Clear()
    {
        var old = Active;
        Created = false;
        Active = null;
        return old;
    }
}
