namespace Kestrow.Content;

/// <summary>Collects errors so one run of the loader reports every problem, not only the first.</summary>
public sealed class ErrorSink
{
    private readonly List<ContentError> errors = new();

    public IReadOnlyList<ContentError> Errors => errors;
    public int Count => errors.Count;

    public void Add(string file, int line, string field, string message, string hint = "") =>
        errors.Add(new ContentError(file, line, field, message, hint));

    public void Add(ContentError error) => errors.Add(error);
}
