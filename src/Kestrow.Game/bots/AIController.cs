namespace Kestrow;

/// <summary>
/// The bot brain's seat on every character. The character enables it only on bots; for now it only
/// records which bot of the roster the character plays, which the character needs to find its owner.
/// </summary>
public class AIController : Component
{
    /// <summary>Index of the bot in the room's roster and in the match manager's bot records.</summary>
    public int botID;
    /// <summary>The character this brain drives.</summary>
    public PlayerController? player;

    /// <summary>Called by the character's start on every client when the character is a bot.</summary>
    public virtual void InitializeBot(int id)
    {
        botID = id;
        player = GetComponent<PlayerController>();
    }
}
