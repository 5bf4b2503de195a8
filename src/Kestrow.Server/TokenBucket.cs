namespace Kestrow.Server;

/// <summary>Allows <c>rate</c> events a second on average and up to <c>burst</c> at once.</summary>
internal struct TokenBucket
{
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private double _at;

    public TokenBucket(double rate, double burst, double now)
    {
        _rate = rate;
        _burst = burst;
        _tokens = burst;
        _at = now;
    }

    public bool Take(double now)
    {
        _tokens = Math.Min(_burst, _tokens + (now - _at) * _rate);
        _at = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
