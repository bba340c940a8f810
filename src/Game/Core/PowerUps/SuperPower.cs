using System.Text.Json.Serialization;

public delegate void UpdateHandler();

/// <summary>
/// A power-up that is off, running for a number of seconds of the game clock, or permanent. Permanent is final:
/// timed starts are ignored afterwards.
/// </summary>
public class SuperPower
{
    [JsonInclude, JsonPropertyName("timeRemaining"), JsonPropertyOrder(0)]
    int _timeRemaining;

    [JsonInclude, JsonPropertyName("isPermanent"), JsonPropertyOrder(1)]
    bool _isPermanent;

    public event UpdateHandler? onPermanent;

    readonly ClockHook _tick;

    public SuperPower() => _tick = new ClockHook(_ => PassOneSecond());

    [JsonIgnore] public int timeRemaining => _timeRemaining;
    [JsonIgnore] public bool isPermanent => _isPermanent;
    [JsonIgnore] public bool isActivate => _isPermanent || _timeRemaining > 0;

    /// <summary>Starts or restarts a timed run; a restart replaces the remaining time and keeps one tick subscription.</summary>
    public void SetTime(int timeRemaining)
    {
        if (_isPermanent) return;
        _timeRemaining = timeRemaining;
        if (timeRemaining > 0) _tick.Start();
        else CheckEnd();
    }

    public void SetPermanent()
    {
        _timeRemaining = 0;
        _isPermanent = true;
        _tick.Stop();
        onPermanent?.Invoke();
    }

    /// <summary>Takes the time spent away off a running timer.</summary>
    public void PassTime(int absentTime)
    {
        if (_timeRemaining <= 0) return;
        _timeRemaining -= absentTime;
        CheckEnd();
    }

    /// <summary>Stops following the clock (the farm's session ends).</summary>
    public void Dispose() => _tick.Stop();

    void PassOneSecond()
    {
        _timeRemaining -= 1;
        CheckEnd();
    }

    void CheckEnd()
    {
        if (_timeRemaining > 0) return;
        _timeRemaining = 0;
        _tick.Stop();
    }
}
