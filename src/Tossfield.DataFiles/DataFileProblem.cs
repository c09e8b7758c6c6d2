namespace Tossfield.DataFiles;

/// <summary>
/// Something wrong in a data file: the file, the line (1 for the first; 0 when the file could not be read at
/// all), the field as a JSON path such as <c>walls[1].onPoint.z</c> (empty for the whole file) and what is wrong.
/// </summary>
public sealed record DataFileProblem(string File, int Line, string Field, string Message)
{
    public override string ToString()
    {
        var where = Line > 0 ? File + ": line " + Line.ToString(System.Globalization.CultureInfo.InvariantCulture) : File;
        return Field.Length == 0 ? where + ": " + Message : where + ": field '" + Field + "': " + Message;
    }
}
