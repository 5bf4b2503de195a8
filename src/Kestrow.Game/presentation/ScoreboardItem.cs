namespace Kestrow;

/// <summary>One row of the scoreboard: a participant's name, kills, deaths and score.</summary>
public sealed class ScoreboardItem : UiImage
{
    public ColorRGBA others = ColorRGBA.White;
    public ColorRGBA you = new(0.37f, 0.82f, 0.88f, 1f);
    public UiImage bgPanel;
    public UiText? nameText;
    public UiText? killsText;
    public UiText? deathsText;
    public UiText? scoreText;
    public NetPlayer? represented;

    public ScoreboardItem(string name = "ScoreboardItem") : base(name)
    {
        bgPanel = this;
        RaycastTarget = false;
    }

    /// <summary>Names the row; the local participant's own record (bots share no actor with it, whatever their name) gets <see cref="you"/>.</summary>
    public void Init(NetPlayer player, NetPlayer? local)
    {
        represented = player;
        if (nameText == null) return;
        nameText.Color = local != null && player.ActorNumber != 0 && player.ActorNumber == local.ActorNumber ? you : others;
        nameText.Text = player.NickName;
    }
}
