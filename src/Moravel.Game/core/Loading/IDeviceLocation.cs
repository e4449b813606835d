namespace Moravel.Game.Core.Loading;

/// <summary>The device's location service as the loading screen uses it: permission, enabled state, status and start.</summary>
public interface IDeviceLocation
{
    /// <summary>Whether the fine-location permission is granted.</summary>
    bool HasPermission { get; }

    /// <summary>Asks for the permission; the answer is not awaited.</summary>
    void RequestPermission();

    /// <summary>Whether the user enabled location on the device.</summary>
    bool IsEnabledByUser { get; }

    /// <summary>Whether the service is running and delivering fixes.</summary>
    bool IsRunning { get; }

    /// <summary>Starts the service with a desired accuracy and update distance, both in metres.</summary>
    void Start(float desiredAccuracy, float updateDistance);

    /// <summary>Switches the compass on.</summary>
    void EnableCompass();
}

/// <summary>A desktop's location: always permitted, enabled and running.</summary>
public sealed class FixedDeviceLocation : IDeviceLocation
{
    public bool HasPermission => true;

    public void RequestPermission()
    {
    }

    public bool IsEnabledByUser => true;

    public bool IsRunning => true;

    public void Start(float desiredAccuracy, float updateDistance)
    {
    }

    public void EnableCompass()
    {
    }
}

/// <summary>The engine's location service as the loading screen sees it; the permission is the service's "enabled by the user".</summary>
public sealed class ServiceDeviceLocation(Moravel.Engine.Maps.Location.ILocationService service) : IDeviceLocation
{
    public bool HasPermission => service.IsEnabledByUser;

    public void RequestPermission()
    {
    }

    public bool IsEnabledByUser => service.IsEnabledByUser;

    public bool IsRunning => service.Status == Moravel.Engine.Maps.Location.LocationServiceStatus.Running;

    public void Start(float desiredAccuracy, float updateDistance) => service.Start(desiredAccuracy, updateDistance);

    public void EnableCompass()
    {
    }
}
