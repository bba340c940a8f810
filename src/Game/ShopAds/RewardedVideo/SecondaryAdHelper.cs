/// <summary>A second provider slot that offers no videos.</summary>
public class SecondaryAdHelper : BaseVideoAd
{
    public const string ServiceName = "Secondary";

    // Kept as the provider contract asks, though nothing answers it later.
    internal Action<bool>? playResult;

    public override void Initialize() { }

    public override void IsAdAvailable(Action<bool> result) => result(false);

    public override void Play(Action<bool> result, VideoRequestType requestType)
    {
        LastRequestType = requestType;
        playResult = result;
        result(false);
    }

    public override string GetAdToken() => throw new NotImplementedException();

    public override string GetServiceName() => ServiceName;

    public override bool IsPlatformSupported() => true;
}
