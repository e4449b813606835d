using Moravel.Engine;
using Moravel.Game.Core;

namespace Moravel.Game.Map;

/// <summary>Turns a tap on the map into the selection of the point whose widget it hits on the "POI" layer.</summary>
public sealed class PoiTapHandler : Component
{
    public MapController? mapController;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (!input.GetMouseButtonDown(0) || input.IsPointerOverUi) return;
        var camera = mapController?.mainCamera ?? Engine.Cameras.Main;
        if (camera == null || mapController == null) return;
        var ray = camera.ScreenPointToRay(input.MousePosition);
        if (!Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << GameLayers.POI)) return;
        var poi = hit.SceneObject.GetComponentInParent<POI>();
        if (poi != null) mapController.OnPOISelected(poi);
    }
}
