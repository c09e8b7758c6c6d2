/*
 * Keeps the absolute form of each address in call order and opens nothing.
 */
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Common;

internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address.AbsoluteUri);
}
