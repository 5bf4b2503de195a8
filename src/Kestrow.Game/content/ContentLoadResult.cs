namespace Kestrow.Content;

/// <summary>Either the loaded content or every error found in it.</summary>
public sealed record ContentLoadResult(GameContent? Content, IReadOnlyList<ContentError> Errors)
{
    public bool Ok => Content != null && Errors.Count == 0;

    /// <summary>How much of each map the weakest character can reach, by map name (also when the content has errors).</summary>
    public IReadOnlyDictionary<string, MapReachability.Report> Reachability { get; init; } = new Dictionary<string, MapReachability.Report>();
}
