using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Input;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core.Developer;

/// <summary>
/// The memory test: A loads one more copy of a model, B takes the last one away again, C lets the engine drop what
/// nothing uses, so a developer can watch the memory totals (the frame-time line) rise and fall.
/// </summary>
public sealed class MemTest : DeveloperComponent
{
    /// <summary>The model loaded: the largest of the vehicles.</summary>
    public static readonly string ModelPath = VehicleModels.PathFor(VehicleType.Helicopter);

    /// <summary>The copies loaded, oldest first.</summary>
    public readonly List<SceneObject> loadedObjects = [];

    protected override void OnFrame()
    {
        if (!Allowed) return;
        var input = Engine.Input;
        if (input.GetKeyUp(Key.A))
        {
            Log.Info("load");
            StartRoutine(LoadTemplateAsync(), nameof(LoadTemplateAsync));
        }
        if (input.GetKeyUp(Key.B) && !Unload()) return;
        if (input.GetKeyUp(Key.C)) _ = Engine.Resources.ReleaseUnused();
    }

    /// <summary>Takes the last copy away; false (logged "empty") when there is none.</summary>
    public bool Unload()
    {
        if (loadedObjects.Count == 0)
        {
            Log.Info("empty");
            return false;
        }
        Log.Info("unload");
        var last = loadedObjects[^1];
        loadedObjects.RemoveAt(loadedObjects.Count - 1);
        last.Destroy();
        return true;
    }

    /// <summary>Loads the model in the background and places a copy at the origin.</summary>
    public IEnumerator LoadTemplateAsync()
    {
        var resources = Engine.Resources;
        if (!resources.Contains(ModelPath)) VehicleModels.Register(resources);
        var request = resources.LoadAsync<SceneObject>(ModelPath);
        yield return request;
        if (request.Asset is { } template) loadedObjects.Add(resources.Instantiate(template, Vector3.Zero, Quaternion.Identity));
    }
}
