using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Kestrow.Server.Hosting;

/// <summary>Runs one network service for the lifetime of the generic host.</summary>
public abstract class NetworkServiceHost(IOptions<ServerSettings> settings) : IHostedService
{
    private INetworkService? _service;

    public int Port => _service?.Port ?? 0;

    /// <summary>The running service, or null before the start, after the stop, or when it is off.</summary>
    public INetworkService? Service => _service;

    /// <summary>Checks the settings and makes the service; null leaves it off.</summary>
    protected abstract INetworkService? Create(ServerSettings settings);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _service = Create(settings.Value);
        _service?.Start();
        if (_service is not null) OnStarted(settings.Value, _service);
        return Task.CompletedTask;
    }

    /// <summary>Runs once the service listens (its port is known).</summary>
    protected virtual void OnStarted(ServerSettings settings, INetworkService service) { }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _service?.Stop("the server is shutting down");
        _service?.Dispose();
        _service = null;
        OnStopped();
        return Task.CompletedTask;
    }

    /// <summary>Runs once the service has stopped.</summary>
    protected virtual void OnStopped() { }
}
