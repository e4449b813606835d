namespace Moravel.Game.Backend.Client;

/// <summary>Request of "Client/GetPlayerProfile" for the player's own contact addresses.</summary>
public sealed record GetContactEmailsRequest(string PlayFabId, ContactEmailConstraints ProfileConstraints);

/// <summary>The profile constraint that shows the contact addresses.</summary>
public sealed record ContactEmailConstraints(bool ShowContactEmailAddresses);

/// <summary>Reply of "Client/GetPlayerProfile" with the contact addresses shown.</summary>
public sealed record GetContactEmailsResult(ContactEmailsProfile? PlayerProfile);

/// <summary>The part of a profile that lists its contact addresses.</summary>
public sealed record ContactEmailsProfile(IReadOnlyList<ContactEmailInfo>? ContactEmailAddresses);

/// <summary>One contact address of a profile.</summary>
public sealed record ContactEmailInfo(string? EmailAddress);

/// <summary>Request of "Client/AndroidDevicePushNotificationRegistration".</summary>
public sealed record PushRegistrationRequest(string DeviceToken, bool SendPushNotificationConfirmation, string? ConfirmationMessage);

/// <summary>Request of "Client/TakePushMessages": the messages held for this device's token.</summary>
public sealed record TakePushMessagesRequest(string DeviceToken);

/// <summary>Reply of "Client/TakePushMessages": the messages held for the device, oldest first, now handed over.</summary>
public sealed record TakePushMessagesResult(IReadOnlyList<HeldPushMessage>? Messages);

/// <summary>A push message the service held for a device: its subject (may be empty) and its text.</summary>
public sealed record HeldPushMessage(long Id, string? Subject, string? Message);
