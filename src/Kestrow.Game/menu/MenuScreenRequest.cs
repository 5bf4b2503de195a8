namespace Kestrow;

/// <summary>A menu screen to open as soon as the menu can show it (the program's --screen, for screenshots).</summary>
public sealed record MenuScreenRequest(string screen)
{
    public static readonly string[] Screens = ["home", "characters", "finding", "browser", "create", "room", "settings", "popup", "loading", "join"];
}
