namespace Careloom.Platform.AR;

/// <summary>What the simulated user answers when a needs-install device offers to install the AR services.</summary>
public enum ARInstallAnswer
{
    /// <summary>The services install; the device then supports AR.</summary>
    Accept,

    /// <summary>The user refuses; the session stays in needs install.</summary>
    Refuse,
}
