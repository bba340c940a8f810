namespace Server.Sms;

/// <summary>Where one-time codes go. The stand-in has no SMS gateway: the console shows them, and tests read them.</summary>
public interface ISmsOutbox
{
    void Send(string phoneNumber, string text);
}

/// <summary>Prints each message on standard output, apart from the log, which never holds a code or a number.</summary>
public sealed class ConsoleSmsOutbox : ISmsOutbox
{
    static readonly object Gate = new();

    public void Send(string phoneNumber, string text)
    {
        lock (Gate) Console.Out.WriteLine($"[SMS outbox] to {phoneNumber}: {text}");
    }
}
