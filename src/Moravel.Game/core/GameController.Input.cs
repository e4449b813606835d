/*
 * Turns raw input into game actions once per physics step. OnPhysicsStep first lets the back key
 * close or open a dialog, then follows the pointer: TrackPress records a held press, and its
 * release selects a map POI unless the press became a drag. The developer walk and a pending map
 * reload come last. The press lives between steps in wasDown, isDragging and mouseDownPos.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Input;
using Moravel.Engine.Physics;
using Moravel.Game.Core.Behaviours;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Map;

namespace Moravel.Game.Core;

public sealed partial class GameController
{
    /// <summary>Squared pixels a press may move between two physics steps and still be a tap (5 pixels).</summary>
    public const float DragThresholdSquared = 25f;

    /// <summary>World units the developer walk moves per physics step.</summary>
    public const float DeveloperWalkStep = 4f;

    /// <summary>Back key, map taps, the developer walk and the map reload request.</summary>
    protected override void OnPhysicsStep()
    {
        // A missing fade counts as not fading, but a missing character controller counts as not
        // set up and ends the step.
        if (hudVC?.fadeTransition?.transitioning == true) return;
        if (characterController?.wasCharacterSetup != true) return;

        if (Engine.Input.GetKeyDown(Key.Escape) && !HandleBackKey()) return;

        var input = Engine.Input;
        var held = input.GetMouseButton(0);
        var pointer = input.MousePosition;
        var overUi = held && SceneObjectUtil.IsPointerOverUIObject(Engine);
        if (held)
        {
            // A press that stays over the UI never sets wasDown, so its release selects nothing on
            // the map behind.
            if (!overUi) TrackPress(new Vector3(pointer, 0));
        }
        else if (wasDown)
        {
            if (!isDragging) SelectPoiAt(pointer);
            isDragging = false;
            wasDown = false;
        }

        if (cheatMode && held && !overUi && mapNode?.ActiveInHierarchy == true) DeveloperWalk(pointer);

        if (mapNode?.ActiveInHierarchy == true && locationManager is { MapReloadRequested: true } location)
        {
            // Cleared first, so a request raised during the reload is kept for the next step.
            location.ClearMapReloadRequest();
            OnShouldReloadMap(location.CurrentLocation ?? default);
        }
    }

    /// <summary>The back key's rules; false when nothing more happens in this step.</summary>
    private bool HandleBackKey()
    {
        var top = navigationController?.GetTopMostViewController();
        // The quit dialog is itself a GeneralDialogVC, so a second back press does not stack
        // another one.
        if (top is GeneralDialogVC) return false;
        if (tutorialController?.IsVisible() == true)
        {
            tutorialController.HideDialog();
            return false;
        }
        if (top != null && top.CanBeClosedByBackKey())
        {
            top.OnCloseButtonPressed();
            return false;
        }
        // Reached with no screen open, or when the top one refuses the back key.
        ShowQuitDialog();
        return true;
    }

    private void ShowQuitDialog()
    {
        analyticsController?.Track("QuitScreenOpened");
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(this);
        if (dialog == null) return;
        dialog.Setup(ScriptLocalization.Hud.QuitTitle, ScriptLocalization.Hud.QuitDescription,
            ScriptLocalization.Hud.QuitNo, ScriptLocalization.Hud.QuitYes, stay =>
            {
                // True is the "no" button; only false leaves the game.
                if (stay) return;
                analyticsController?.Track("QuitScreenYesPressed");
                Engine.Application.Leave();
            });
        navigationController?.PresentViewController(dialog, true, 0);
    }

    private void TrackPress(Vector3 position)
    {
        // Compares with the previous step, not the press's start: a move of (3, 4) gives 25 and
        // stays a tap, (4, 4) gives 32 and is a drag until release.
        var reference = wasDown ? mouseDownPos : position;
        if (Vector3.DistanceSquared(reference, position) > DragThresholdSquared) isDragging = true;
        wasDown = true;
        mouseDownPos = position;
    }

    private void SelectPoiAt(Vector2 pointer)
    {
        var camera = Engine.Cameras.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(pointer);
        // The mask limits the ray to the POI layer; the POI component sits on the collider's
        // parent.
        if (!Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << GameLayers.POI)) return;
        var poi = hit.Collider.SceneObject.Parent?.GetComponent<POI>();
        if (poi != null) mapController?.OnPOISelected(poi);
        mouseDownPos = Vector3.Zero;
    }

    private void DeveloperWalk(Vector2 pointer)
    {
        if (locationManager?.CurrentLocation is not { } at) return;
        // With a screen height of 1080, only a pointer Y below 270 walks.
        if (pointer.Y < Engine.Application.ScreenHeight * 0.25f && Engine.Cameras.Main is { } camera)
        {
            var forward = camera.Transform.Forward;
            var ground = new Vector3(forward.X, 0, forward.Z);
            // Looking straight down leaves almost no ground direction, and normalizing a zero
            // vector gives NaN, so the step becomes zero.
            ground = ground.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(ground);
            var projection = new MapProjection(locationManager.Origin ?? at);
            locationManager.SetLocation(projection.FromWorld(projection.ToWorld(at) + ground * DeveloperWalkStep));
            return;
        }
        locationManager.CheckMotionState(at);
    }
}
