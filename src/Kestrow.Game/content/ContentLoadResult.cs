namespace Kestrow.Content;

/// <summary>Either the loaded content or every error found in it.</summary>
public sealed record ContentLoadResult(GameContent? Content, IReadOnlyList<ContentError> Errors)
{
    public bool Ok => Content != null && Errors.Count == 0;
}
