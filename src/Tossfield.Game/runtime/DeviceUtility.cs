namespace KorvetGM.Utils;

/// <summary>The device's operating system, model and stable unique id, as the platform reports them.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => PlatformServices.App.OperatingSystem;

    public static string GetDeviceModel() => PlatformServices.App.DeviceModel;

    /// <summary>A stable id of this device, kept by the platform layer across runs.</summary>
    public static string GetDeviceUniqueId() => PlatformServices.App.DeviceUniqueId;
}
