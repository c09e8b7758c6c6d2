using System.Globalization;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace Tossfield.Progress;

/// <summary>A progress column showing units done and the total ("6/40").</summary>
internal sealed class CountColumn : ProgressColumn
{
    public override IRenderable Render(RenderOptions options, ProgressTask task, TimeSpan deltaTime) =>
        new Text(string.Format(CultureInfo.InvariantCulture, "{0:0}/{1:0}", task.Value, task.MaxValue));
}
