using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Monetize;

namespace Kalvora.Ads;

/// <summary>Start-up of advertising and event reporting, and the layout of the facade's surviving object.</summary>
public static class AdServices
{
    /// <summary>
    /// Installs the desktop networks: advertisements drawn by <paramref name="presenter"/> (the interface overlay
    /// unless given) and events appended to "events.jsonl" in <paramref name="dataDirectory"/>.
    /// </summary>
    public static DesktopAdNetwork InstallDesktop(string dataDirectory, IAdPresenter presenter = null)
    {
        AdSettings.RegisterDefaults();
        if (presenter == null)
        {
            presenter = new AdOverlay();
            // No advertisement can show before the network has initialised and loaded one: time enough to
            // make the overlay's pictures on a worker once the first frame is on screen.
            AfterFirstFrame.Run("advertisement pictures", AdOverlay.PreparePictures);
        }
        var network = new DesktopAdNetwork(presenter);
        AdNetwork.Current = network;
        (Attribution.Current as IDisposable)?.Dispose();
        Attribution.Current = new DesktopAttribution(dataDirectory);
        return network;
    }

    public const string FacadeObjectName = "AdManager";

    /// <summary>
    /// The facade's object with its wrapper, kept across screens. When a facade lives already the new object
    /// destroys itself and null is returned.
    /// </summary>
    public static SceneObject CreateFacade(Action<MaxAd> configure = null)
    {
        var obj = new SceneObject(FacadeObjectName);
        obj.AddComponent<AdManager>();
        if (obj.IsDestroyed) return null;
        var wrapper = obj.AddComponent<MaxAd>();
        configure?.Invoke(wrapper);
        return obj;
    }
}
