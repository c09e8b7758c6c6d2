/*
 * Gathers what a desktop install reports about itself. The constructor settles the cheap values at
 * once, while the device id and model touch the disk and so wait for their first read, after which
 * the Lazy fields keep them. The id comes from DeviceIdFile, the model from ReadDeviceModel.
 */
using System.Runtime.InteropServices;

namespace Tossfield.Engine;

/// <summary>App and device information of a desktop install. Version and package id are settings of the build.</summary>
public sealed class DesktopAppInfo : IAppInfo
{
    private readonly Lazy<string> _deviceId;
    private readonly Lazy<string> _deviceModel;

    public DesktopAppInfo(string dataFolder, string version = "1.0", string packageIdentifier = "com.tossfield.game")
    {
        Version = version;
        PackageIdentifier = packageIdentifier;
        SystemLanguage = SystemLanguageNames.FromLocale(SystemLanguageNames.CurrentLocale());
        OperatingSystem = RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
        // Captures the folder given here, so another data folder needs a new instance.
        _deviceId = new Lazy<string>(() => DeviceIdFile.ReadOrCreate(dataFolder));
        _deviceModel = new Lazy<string>(ReadDeviceModel);
        // Anything that is neither Windows nor macOS is reported as Linux.
        Platform = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatformKind.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatformKind.MacOs
            : RuntimePlatformKind.Linux;
    }

    public RuntimePlatformKind Platform { get; }

    public string Version { get; }

    public string PackageIdentifier { get; }

    public string SystemLanguage { get; }

    public string DeviceModel => _deviceModel.Value;

    public string OperatingSystem { get; }

    public string DeviceUniqueId => _deviceId.Value;

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/";
            if (File.Exists(dmi + "product_name"))
            {
                // A missing vendor becomes empty text, and the outer Trim then leaves the product
                // alone without a leading space.
                var vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : string.Empty;
                var product = File.ReadAllText(dmi + "product_name").Trim();
                var model = (vendor + " " + product).Trim();
                if (model.Length > 0)
                {
                    return model;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to the generic name.
        }

        // Reached when the product file is absent, both texts are blank or reading fails; an x64
        // machine gives "PC X64".
        return "PC " + RuntimeInformation.OSArchitecture;
    }
}
