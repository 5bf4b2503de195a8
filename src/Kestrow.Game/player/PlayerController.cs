namespace Kestrow;

/// <summary>The character every participant plays.</summary>
public partial class PlayerController : Component
{
    public GameManager? gm;
    public bool isDead;

    /// <summary>The participant this character belongs to: a bot's record, or its object's owner.</summary>
    public NetPlayer? GetOwner()
    {
        var view = GetComponent<NetView>();
        if (view is null) return null;
        gm ??= GameManager.instance;
        if (Wire.Templates.TryGetBotIndex(view, out int bot))
            return gm != null && bot >= 0 && bot < gm.bots.Count ? gm.bots[bot] : null;
        return view.Owner;
    }
}
