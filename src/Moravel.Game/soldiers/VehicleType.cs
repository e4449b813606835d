namespace Moravel.Game.Soldiers;

/// <summary>A kind of vehicle; the number is also the key of its texts, picture and model.</summary>
public enum VehicleType
{
    FamilyCar = 0,
    Pickup = 1,
    Jeep = 2,
    Motorcycle = 3,
    RadarTruck = 4,
    TransportTruck = 5,
    Humvee = 6,
    SportCar = 7,
    SwatVan = 8,
    Tank = 9,
    Helicopter = 10,
}
