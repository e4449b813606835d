namespace Moravel.Game.Core.Util;

/// <summary>The device's own clock (local time), replaceable so that tests can move it.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

/// <summary>The device clock of the running system.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
    public static readonly SystemDeviceClock Instance = new();

    public DateTime Now => DateTime.Now;
}
