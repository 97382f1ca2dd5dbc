namespace Platform.Native;

/// <summary>The runtime permission kinds a permission request names, by their wire numbers.</summary>
public enum PermissionKind
{
    Calendar = 1,
    Camera = 2,
    Contacts = 3,
    Location = 4,
    Microphone = 5,
    Phone = 6,
    Sensors = 7,
    Sms = 8,
    Storage = 9,
}
