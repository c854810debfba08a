namespace Voxa.Engine.Platform;

/// <summary>The desktop system the game runs on, where it decides folders and fonts.</summary>
public enum HostSystem
{
    Linux = 0,
    Windows = 1,
    MacOS = 2,
}

public static class HostSystems
{
    /// <summary>This process's system; anything that is neither Windows nor macOS is treated as Linux.</summary>
    public static HostSystem Current { get; } =
        OperatingSystem.IsWindows() ? HostSystem.Windows
        : OperatingSystem.IsMacOS() ? HostSystem.MacOS
        : HostSystem.Linux;
}
