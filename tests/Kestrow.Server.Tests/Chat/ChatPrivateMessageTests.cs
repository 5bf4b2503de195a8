/*
 * Sends private messages between users of an in-memory hub and reads the result from each user's
 * log. A message goes to every connection under the target's id, and it is refused if none is
 * found among users of the sender's version.
 */
using Kestrow.Net.Chat;

namespace Kestrow.Server.Tests.Chat;

public class ChatPrivateMessageTests
{
    [Fact]
    public void Two_connections_with_one_user_id_both_get_private_messages_and_each_others_lines()
    {
        var rig = new ChatRig();
        var users = rig.InChannel("arena", "Twin", "Twin", "Ann");
        var (first, second, ann) = (users[0], users[1], users[2]);

        ann.Client.SendPrivateMessage("Twin", "psst");
        ann.Client.SendPrivateMessage("Twin", new byte[] { 1, 2, 3 });
        first.Client.Publish("arena", "from the first");
        // The two lines come from different connections, so the first is delivered before the
        // second is sent. That makes the order checked below certain.
        rig.Run();
        second.Client.Publish("arena", "from the second");
        rig.Run();

        foreach (var twin in new[] { first, second })
        {
            Assert.Equal(2, twin.Log.Private.Count);
            // Both twins see the same channel name, made of the two user ids.
            Assert.Equal(("Ann", "psst", "Ann:Twin"), (twin.Log.Private[0].Sender, twin.Log.Private[0].Message as string, twin.Log.Private[0].Channel));
            Assert.Equal([1, 2, 3], Assert.IsType<byte[]>(twin.Log.Private[1].Message));
            Assert.Equal(["arena Twin: from the first", "arena Twin: from the second"], twin.Log.Received);
        }
        // The sender sees what it sent, once.
        Assert.Equal(2, ann.Log.Private.Count);
        Assert.Empty(users.SelectMany(u => u.Log.Problems));
    }

    [Fact]
    public void A_private_message_to_someone_offline_or_of_another_version_is_refused_with_a_reason()
    {
        var rig = new ChatRig();
        var ann = rig.Connect("Ann");
        // Bob is online, but under version 9.9 while Ann uses 0.1, so to her he counts as not
        // connected.
        var other = rig.Connect("Bob", version: "9.9");
        ann.Client.SendPrivateMessage("Bob", "are you there?");
        rig.Run();

        Assert.Empty(other.Log.Private);
        Assert.Contains(ann.Log.Debug, d => d.Level == ChatDebugLevel.Warning && d.Text.Contains("'Bob' is not connected"));
    }
}
