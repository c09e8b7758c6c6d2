namespace Tossfield.Game.Content;

/// <summary>Something wrong in a level file: the file, the field (a JSON path such as "walls[1].onPoint.z") and what is wrong.</summary>
public sealed record LevelProblem(string File, string Field, string Message)
{
    public override string ToString() => Field.Length == 0 ? $"{File}: {Message}" : $"{File}: field '{Field}': {Message}";
}
