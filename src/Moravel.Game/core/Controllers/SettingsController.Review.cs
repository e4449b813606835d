using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;

namespace Moravel.Game.Core.Controllers;

/// <summary>The store's in-app review flow: a request, then the review itself; each step reports whether it worked.</summary>
public interface IReviewManager
{
    /// <summary>Asks the store for a review; the handle reports done and whether it failed.</summary>
    IReviewRequest RequestReviewFlow();

    /// <summary>Shows the review with the request's information.</summary>
    IReviewRequest LaunchReviewFlow(IReviewRequest info);
}

/// <summary>A step of the review flow under way.</summary>
public interface IReviewRequest
{
    bool IsDone { get; }

    bool HasError { get; }
}

public sealed partial class SettingsController
{
    /// <summary>
    /// Makes the store's review manager; a desktop has no store that reviews in the app, so by default it cannot be
    /// made and the store page opens instead.
    /// </summary>
    public Func<IReviewManager> reviewManagerFactory = () => throw new PlatformNotSupportedException("No in-app review on this platform.");

    /// <summary>Opens the store page (the game's own rule unless set).</summary>
    public Action? openStorePage;

    private Routine? _reviewRoutine;

    /// <summary>Starts the in-app review (a running one is replaced). The caller shows the wait overlay first.</summary>
    public void StartGooglePlayReview()
    {
        StopRoutine(_reviewRoutine);
        _reviewRoutine = StartRoutine(GooglePlayReviewRoutine(), nameof(GooglePlayReviewRoutine));
    }

    /// <summary>Request, then launch the review; any failure opens the store page. The wait overlay is hidden on every path.</summary>
    public IEnumerator GooglePlayReviewRoutine()
    {
        IReviewManager manager;
        try
        {
            manager = reviewManagerFactory();
        }
        catch (Exception e)
        {
            Log.Info("[SettingsController] In-app review unavailable (" + e.Message + "); opening the store page.");
            HideWaitOverlay();
            OpenStorePage();
            yield break;
        }
        var request = manager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.HasError)
        {
            HideWaitOverlay();
            OpenStorePage();
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request);
        while (!launch.IsDone) yield return null;
        HideWaitOverlay();
        if (launch.HasError) OpenStorePage();
    }

    private void HideWaitOverlay() => gameController?.hudVC?.simpleLoadingScreenVc?.Hide();

    private void OpenStorePage()
    {
        if (openStorePage != null) openStorePage();
        else gameController?.OpenStorePage();
    }
}
