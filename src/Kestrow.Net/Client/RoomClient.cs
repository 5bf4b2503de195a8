using System.Security.Cryptography;
using Kestrow.Net.Crypto;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Net;

/// <summary>
/// Client of the room service. Single-threaded: the game calls <see cref="Service"/> once a frame,
/// which sends queued output and raises every notice in arrival order on the caller's thread.
/// Notices for the client's own actions (property writes, calls to All or AllBuffered, its own
/// instantiations and destructions, its scene load) are raised at once, inside the call that made them.
/// </summary>
public sealed partial class RoomClient : IConnectionEvents, IDisposable
{
    private readonly IClock _clock;
    private readonly FrameBuilder _outReliable = new(1024);
    private readonly FrameBuilder _outUnreliable = new(512);
    private readonly WireWriter _scratch = new(256);
    private readonly WireWriter _values = new(256);
    private readonly Queue<byte[]> _inbox = new();
    private double _lastStreamSizeNotice = double.NegativeInfinity;
    private readonly ClockEstimator _clockEstimator = new();

    private IClientConnection? _connection;
    private ECDiffieHellman? _keyPair;
    private SessionCrypto? _crypto;
    private ClientState _state = ClientState.Disconnected;
    private string _nickName = "";
    private double _lastFlush = double.NegativeInfinity;
    private double _nextPing;
    private int _pingsSent;
    private bool _transportUp;
    private Func<string, int, IClientConnection>? _redirectTo;

    public RoomClient(RoomClientSettings? settings = null, IClock? clock = null)
    {
        Settings = settings ?? new RoomClientSettings();
        _clock = clock ?? SystemClock.Instance;
        Region = Settings.Region;
        SendRate = Settings.SendRate;
        StreamRate = Settings.StreamRate;
        LocalPlayer = new NetPlayer(this, 0, _nickName, new PropertyTable(), isLocal: true);
    }

    public RoomClientSettings Settings { get; }

    // ---- connection state -------------------------------------------------------------------

    public ClientState State => _state;
    public bool IsConnecting => _state == ClientState.Connecting;
    public bool IsConnected => _state is not (ClientState.Disconnected or ClientState.Connecting);

    /// <summary>Able to issue room operations now.</summary>
    public bool IsConnectedAndReady => _state is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => _state == ClientState.JoinedLobby;
    public bool InRoom => _state == ClientState.Joined && CurrentRoom is not null;

    /// <summary>Short name of the region served; set from the server once connected.</summary>
    public string Region { get; private set; }

    public string GameVersion { get; private set; } = "";

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectReason { get; private set; } = "";

    /// <summary>Queued output goes out at most this many times a second (0: every service call).</summary>
    public int SendRate { get; set; }

    /// <summary>How often owners write state streams; kept here for the game's object layer.</summary>
    public int StreamRate { get; set; }

    /// <summary>While paused, received notices wait in order; resuming dispatches them at the next service call.</summary>
    public bool DispatchPaused { get; set; }

    /// <summary>Notices received and not yet dispatched.</summary>
    public int PendingNotices => _inbox.Count;

    // ---- network clock ----------------------------------------------------------------------

    /// <summary>The server's clock in seconds; 0 until synchronised.</summary>
    public double ServerTime => _clockEstimator.ServerTime(_clock.Now);

    public bool IsClockSynchronised => _clockEstimator.IsSynchronised;

    /// <summary>The lowest round trip seen, in seconds.</summary>
    public double RoundTripTime => _clockEstimator.IsSynchronised ? _clockEstimator.BestRoundTrip : 0;

    // ---- identity ---------------------------------------------------------------------------

    /// <summary>
    /// Our nickname; changing it while in a room tells the others. In a room it reads as the room
    /// knows us: the service adds a suffix when another member already has the chosen name.
    /// </summary>
    public string NickName
    {
        get => InRoom ? LocalPlayer.NickName : _nickName;
        set
        {
            value ??= "";
            if (value == _nickName) return;
            _nickName = value;
            LocalPlayer.NickName = value;
            if (IsConnected && Names.IsValid(value)) _outReliable.Add(new SetNicknameMsg(value));
        }
    }

    public NetPlayer LocalPlayer { get; private set; }

    /// <summary>The user id the room service vouches for on the chat service (our nickname there); empty until connected.</summary>
    public string ChatUserId { get; private set; } = "";

    /// <summary>The room service's signed ticket for <see cref="ChatUserId"/>, which the chat service asks for at connect.</summary>
    public byte[] ChatTicket { get; private set; } = [];

    // ---- connecting -------------------------------------------------------------------------

    /// <summary>Connects over UDP; progress and failure arrive as notices from <see cref="Service"/>.</summary>
    public bool ConnectUdp(string host, int port, string gameVersion)
    {
        if (_state != ClientState.Disconnected || !Connect(new UdpClientConnection(host, port), gameVersion, (h, p) => new UdpClientConnection(h, p)))
            return false;
        ServerHost = host;
        ServerPort = port;
        return true;
    }

    /// <summary>The node this client talks to over UDP (it changes when a redirect is followed); empty over other transports.</summary>
    public string ServerHost { get; private set; } = "";
    public int ServerPort { get; private set; }

    /// <summary>
    /// Connects over a given transport, e.g. an in-memory one. <paramref name="redirectTo"/> opens a
    /// connection to another node of the service when a room lives there; without it such a join fails.
    /// </summary>
    public bool Connect(IClientConnection connection, string gameVersion, Func<string, int, IClientConnection>? redirectTo = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (_state != ClientState.Disconnected)
        {
            connection.Dispose();
            return false;
        }
        if (!Names.IsValid(gameVersion))
            throw new ArgumentException("the game version must be 1-64 printable characters", nameof(gameVersion));
        GameVersion = gameVersion;
        ServerHost = "";
        ServerPort = 0;
        _redirectTo = redirectTo;
        _redirect = null;
        _connection = connection;
        _transportUp = false;
        _clockEstimator.Reset();
        _outReliable.Clear();
        _outUnreliable.Clear();
        _inbox.Clear();
        _pingsSent = 0;
        SetState(ClientState.Connecting);
        return true;
    }

    /// <summary>Closes the connection; the <see cref="Disconnected"/> notice follows from <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_connection is null || _state == ClientState.Disconnecting) return;
        Flush(force: true);
        _connection.Close();
        SetState(ClientState.Disconnecting);
    }

    // ---- the per-frame call -----------------------------------------------------------------

    /// <summary>Receives, dispatches every notice due (unless paused), pings, and sends queued output.</summary>
    public void Service()
    {
        _connection?.Poll(this);
        DispatchPending();
        if (_crypto is not null && _transportUp && _clock.Now >= _nextPing) SendPing();
        Flush(force: false);
    }

    private void DispatchPending()
    {
        while (!DispatchPaused && _inbox.TryDequeue(out var message))
            Dispatch(message);
    }

    private void Flush(bool force)
    {
        if (_connection is null || !_transportUp) return;
        double now = _clock.Now;
        if (!force && SendRate > 0 && now - _lastFlush < 1.0 / SendRate - 1e-9) return;
        if (!_outReliable.IsEmpty)
        {
            _connection.Send(_outReliable.Span, NetChannel.Reliable);
            _outReliable.Clear();
        }
        if (!_outUnreliable.IsEmpty)
        {
            _connection.Send(_outUnreliable.Span, NetChannel.Unreliable);
            _outUnreliable.Clear();
        }
        _lastFlush = now;
    }

    private void SendPing()
    {
        if (_connection is null) return;
        double now = _clock.Now;
        _pingsSent++;
        _nextPing = now + (_pingsSent < Settings.InitialPings ? Settings.InitialPingInterval : Settings.PingInterval);
        var frame = new FrameBuilder(16);
        frame.Add(new PingMsg(now));
        _connection.Send(frame.Span, NetChannel.Unreliable);
    }

    // ---- transport events (only ever inside Poll) -------------------------------------------

    void IConnectionEvents.OnTransportConnected()
    {
        _transportUp = true;
        _keyPair?.Dispose();
        _keyPair = SessionCrypto.CreateKeyPair();
        _outReliable.Add(new HelloMsg(Protocol.Version, GameVersion, Names.IsValid(_nickName) ? _nickName : "Player",
            SessionCrypto.ExportPublicKey(_keyPair)));
        Flush(force: true);
    }

    void IConnectionEvents.OnTransportFrame(ReadOnlySpan<byte> frame, NetChannel channel)
    {
        var r = new WireReader(frame);
        while (FrameBuilder.Next(ref r, out var message))
        {
            // Clock samples are taken at once: waiting for the next dispatch would add to their round trip.
            if (message[0] == PongMsg.Kind)
            {
                if (WireMessage.TryRead(message, out PongMsg pong, out _)) _clockEstimator.AddSample(pong.SentAt, pong.ServerTime, _clock.Now);
                continue;
            }
            _inbox.Enqueue(message.ToArray());
        }
        if (!r.Ok) Notice(new ErrorMsg(ErrorCode.Malformed, "broken frame from server: " + r.Error));
    }

    void IConnectionEvents.OnTransportClosed(DisconnectCause cause, string reason)
    {
        if (_switching) return;
        _transportUp = false;
        _connection?.Dispose();
        _connection = null;
        _crypto?.Dispose();
        _crypto = null;
        if (_redirect is { } redirect)
        {
            _redirect = null;
            reason = $"the room's server at {redirect.Address} could not be reached: {reason}";
        }
        LastDisconnectCause = cause;
        LastDisconnectReason = reason;
        SetState(ClientState.Disconnected);
        _inbox.Enqueue(InboundDisconnected);
    }

    /// <summary>Something this client tells itself, dispatched in order with what the server sent.</summary>
    private void Notice<T>(in T message) where T : IWireMessage<T>, allows ref struct => _inbox.Enqueue(WireMessage.ToBytes(message));

    private void SetState(ClientState next)
    {
        if (_state == next) return;
        var previous = _state;
        _state = next;
        StateChanged?.Invoke(previous, next);
    }

    internal bool IsMasterActor(int actor) => InRoom && CurrentRoom!.MasterClientId == actor && actor != 0;

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
        _crypto?.Dispose();
        _keyPair?.Dispose();
    }

    /// <summary>Queued after the messages that came before the connection ended; no message has type 0.</summary>
    private static readonly byte[] InboundDisconnected = [0];
}
