namespace Kestrow;

/// <summary>
/// Unattended play for testing and operators: the menu finds a match, each match is left once it is
/// over, and the program quits after the wanted number of matches. Off unless the program turns it on.
/// </summary>
public sealed class QuickPlay
{
    public bool enabled;
    public int matchesWanted = 1;
    public int matchesPlayed;
    /// <summary>Why unattended play gave up (the connection to the service failed or was lost); empty while it goes on.</summary>
    public string failure = "";
    /// <summary>Seconds the final ranking stays up before leaving.</summary>
    public float leaveAfter = 3f;

    public static QuickPlay Of(App app) => app.State<QuickPlay>();
    public static bool IsOn(App app) => app.TryGetState<QuickPlay>() is { enabled: true };
}
