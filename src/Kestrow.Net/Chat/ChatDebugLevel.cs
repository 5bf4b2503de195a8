/*
 * Says how serious a chat client's debug line is, worst first.
 */
namespace Kestrow.Net.Chat;

public enum ChatDebugLevel
{
    Error,
    Warning,
    Info,
}
