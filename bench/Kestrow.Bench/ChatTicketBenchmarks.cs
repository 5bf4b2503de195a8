using BenchmarkDotNet.Attributes;
using Kestrow.Server;

namespace Kestrow.Bench;

/// <summary>What a chat ticket costs: the room service signs one per session and renewal, the chat service checks one per connect.</summary>
[MemoryDiagnoser]
public class ChatTicketBenchmarks
{
    private readonly ChatTickets tickets = ChatTickets.WithNewSecret();
    private byte[] ticket = null!;

    [GlobalSetup]
    public void Setup() => ticket = tickets.Issue("Player4711", 42);

    [Benchmark]
    public byte[] Issue() => tickets.Issue("Player4711", 42);

    [Benchmark]
    public bool Check() => tickets.TryCheck(ticket, out _, out _, out _);
}
