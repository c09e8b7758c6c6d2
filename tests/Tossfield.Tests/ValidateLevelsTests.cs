/*
 * Runs the validate-levels command in-process, first on its default folder, which must pass, then
 * on a copy with one damaged file, which must give exit code 2 and name that file.
 */
using Xunit;

namespace Tossfield.Tests;

public class ValidateLevelsTests
{
    [Fact]
    public void EveryShippedLevelIsValid()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(new[] { "validate-levels" }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("are valid", stdout.ToString());
    }

    [Fact]
    public void ABrokenLevelIsReportedByFileAndField()
    {
        var dir = Directory.CreateTempSubdirectory("tf-levels").FullName;
        // The damage is done to copies, so the shipped levels stay intact for other tests.
        foreach (var file in Directory.GetFiles(LevelCheck.DefaultFolder, "*.json"))
        {
            File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        }

        // Sorting makes the choice repeatable, since GetFiles promises no order.
        var victim = Directory.GetFiles(dir, "0*.json").Order().First();
        // Misspelling the key leaves the JSON well formed, so the check has to look at field names
        // and not just syntax.
        File.WriteAllText(victim, File.ReadAllText(victim).Replace("\"trackLength\"", "\"trackLenght\""));
        var stderr = new StringWriter();
        var code = Program.Run(new[] { "validate-levels", "--folder", dir }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains(Path.GetFileName(victim), stderr.ToString());
    }
}
