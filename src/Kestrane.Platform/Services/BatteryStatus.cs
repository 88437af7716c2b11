namespace Kestrane.Platform.Services;

/// <summary>The state of the battery.</summary>
public enum BatteryStatus
{
    /// <summary>No battery, or its state is not reported.</summary>
    Unknown,

    /// <summary>Charging.</summary>
    Charging,

    /// <summary>Running on the battery.</summary>
    Discharging,

    /// <summary>Plugged in, not charging.</summary>
    NotCharging,

    /// <summary>Plugged in and full.</summary>
    Full,
}
