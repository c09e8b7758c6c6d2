namespace Tossfield.Engine;

/// <summary>What the platform tells about the app and the device.</summary>
public interface IAppInfo
{
    RuntimePlatformKind Platform { get; }

    /// <summary>The app's version text, for example "1.4".</summary>
    string Version { get; }

    /// <summary>The app's package identifier, for example "com.example.game".</summary>
    string PackageIdentifier { get; }

    /// <summary>The system language as an English name (English, German, ChineseSimplified, ...; Unknown when not known).</summary>
    string SystemLanguage { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>A stable id of this install's device, the same in every run.</summary>
    string DeviceUniqueId { get; }
}
