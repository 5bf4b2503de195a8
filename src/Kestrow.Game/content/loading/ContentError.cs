namespace Kestrow.Content;

/// <summary>One problem found in the content: where it is, what is wrong and what to do about it.</summary>
public sealed record ContentError(string File, int Line, string Field, string Message, string Hint)
{
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        var field = string.IsNullOrEmpty(Field) ? "" : $" {Field}:";
        var hint = string.IsNullOrEmpty(Hint) ? "" : $" ({Hint})";
        return $"{where}:{field} {Message}{hint}";
    }
}
