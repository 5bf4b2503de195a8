namespace Kestrow;

/// <summary>The kind of a message line, which sets its colour.</summary>
public enum MessageType
{
    Death = 0,
    Kill = 1,
    LeftTheGame = 2,
    Normal = 3,
}
