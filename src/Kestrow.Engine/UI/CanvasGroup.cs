namespace Kestrow.Engine;

/// <summary>Fades and locks a whole subtree: alpha multiplies down, and either flag off applies to every child.</summary>
public sealed class CanvasGroup
{
    public float Alpha { get; set; } = 1f;
    /// <summary>Widgets inside do not react (and look disabled) when false.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false the subtree is invisible to the pointer: clicks go through it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
