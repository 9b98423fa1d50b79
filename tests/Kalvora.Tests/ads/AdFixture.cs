using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Monetize;

namespace Kalvora.Tests.Ads;

/// <summary>
/// A fresh world with a desktop network that initialises and loads within a frame, a headless presenter and
/// events kept in memory. Settings given here apply before the facade reads them.
/// </summary>
public sealed class AdFixture : IDisposable
{
    public const float Step = 0.05f;
    public readonly HeadlessAdPresenter Presenter = new();
    public readonly DesktopAdNetwork Network;
    public readonly MemoryAttribution Events = new();

    public AdFixture(params (string Key, string Value)[] settings)
    {
        Engine.Reset();
        AdManager.ResetStatics();
        MaxControl.instance = null;
        Settings.Clear();
        Settings.Set(DesktopAdSettings.InitSeconds, "0");
        Settings.Set(DesktopAdSettings.LoadSeconds, "0");
        foreach (var (key, value) in settings) Settings.Set(key, value);
        Network = new DesktopAdNetwork(Presenter);
        AdNetwork.Current = Network;
        Attribution.Current = Events;
    }

    /// <summary>The facade's object, started and initialised (the first loads are under way).</summary>
    public MaxAd StartFacade(Action<MaxAd> configure = null)
    {
        var obj = AdServices.CreateFacade(configure);
        Engine.Tick(Step);
        return obj.GetComponent<MaxAd>();
    }

    public static void Run(float seconds) => Engine.Run(seconds, Step);

    public void Dispose()
    {
        Engine.Reset();
        AdManager.ResetStatics();
        MaxControl.instance = null;
        Settings.Clear();
        Attribution.Current = new NullAttribution();
    }
}
