using Kalvora.Platform.Core;

namespace Kalvora.Platform.Sdk;

/// <summary>A stand-in service that advances with the frame loop instead of on threads of its own.</summary>
internal interface IFrameDriven
{
    void Advance(float realSeconds);
}

/// <summary>Drives the current ad network once per frame, after the components' updates, in real seconds.</summary>
internal sealed class SdkPump : IFrameSystem
{
    static readonly SdkPump s_instance = new();
    public int Order => 50;

    public static void EnsureRegistered() => Engine.AddSystem(s_instance);

    void IFrameSystem.AfterUpdate()
    {
        if (AdNetwork.Current is IFrameDriven driven) driven.Advance(GameTime.UnscaledDeltaTime);
    }
}
