/*
 * Supplies fixed app and device facts that a test can overwrite at any point, so what the backend
 * reads does not depend on the host machine.
 */
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Backend;

internal sealed class FakeAppInfo : IAppInfo
{
    public RuntimePlatformKind Platform { get; set; } = RuntimePlatformKind.Linux;

    public string Version { get; set; } = "1.4";

    public string PackageIdentifier { get; set; } = "com.tossfield.test";

    public string SystemLanguage { get; set; } = "English";

    public string DeviceModel { get; set; } = "Test Model";

    public string OperatingSystem { get; set; } = "Test OS 1.0";

    public string DeviceUniqueId { get; set; } = "device-1";
}
